// The world chat calls of the online screens and rules, in one place until the chat manager exists.
namespace Redline.Game.Online;

/// <summary>
/// The online lobby, the in-room protocol and the online rule bind, unbind and announce through here. This build
/// has no world chat service yet: binding does nothing, and a won race is offered through
/// <see cref="OnlineResultOffered"/>, where the chat manager takes it over when it comes.
/// </summary>
public static class OnlineChat
{
    /// <summary>Unbinds the current screen's chat boxes.</summary>
    public static void ClearChatBox() { }

    /// <summary>Binds the public chat box and the world box of a screen.</summary>
    public static void Bind(Engine.UiChatBox? publishChatBox, Engine.UiChatBox? worldMessengerBox) { }

    /// <summary>Offers a won online race to the world chat.</summary>
    public static void SendOnlineResultMessenger(float trackLength) => OnlineResultOffered?.Invoke(trackLength);

    /// <summary>A won online race offered for the world chat, with its track length in metres.</summary>
    public static event Action<float>? OnlineResultOffered;
}
