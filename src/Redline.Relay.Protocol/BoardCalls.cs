// The board hub's calls, typed. The board only answers its callers.
// Each group is also the side its messages are for: its type is never made, only named (HubMessage<ToClient>).
namespace Redline.Relay;

internal static class BoardCalls
{
    /// <summary>Client to board server: the board hub's methods.</summary>
    public sealed class ToHub
    {
        private ToHub() { }

        /// <summary>Answers a fresh nonce.</summary>
        public static readonly HubQuery<ToHub, byte[]> Challenge = new(RelayMethods.Challenge);
        /// <summary>(proof, run record, time, speed).</summary>
        public static readonly HubQuery<ToHub, IdentityProof, byte[], float, float, SubmitAnswer> SubmitRun = new(RelayMethods.SubmitRun);
        /// <summary>(track length, bike index or -1, player id or "", count).</summary>
        public static readonly HubQuery<ToHub, int, int, string, int, BoardPage> GetBoard = new(RelayMethods.GetBoard);
    }

    /// <summary>Board server to client: none, the board calls no client.</summary>
    public sealed class ToClient
    {
        private ToClient() { }
    }
}
