// A service started inside a game process, as its clients see it: where it listens, and a way to stop it.
namespace Redline.Relay.Protocol;

public interface IEmbeddedService : IAsyncDisposable
{
    /// <summary>The address it listens on.</summary>
    Uri Address { get; }
}
