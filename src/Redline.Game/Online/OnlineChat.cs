// The world chat calls of the online screens and rules, passed on to the chat manager.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Online.Records;

namespace Redline.Game.Online;

/// <summary>
/// The online lobby, the in-room protocol and the online rule bind, unbind and announce through here; the world
/// chat (<see cref="RelayChatManager"/>) does the work. A won race is also raised as <see cref="OnlineResultOffered"/>.
/// </summary>
public static class OnlineChat
{
    /// <summary>Unbinds the current screen's chat boxes.</summary>
    public static void ClearChatBox() => RelayChatManager.Instance?.ClearChatBox();

    /// <summary>Binds the public chat box and the world box of a screen.</summary>
    public static void Bind(Engine.UiChatBox? publishChatBox, Engine.UiChatBox? worldMessengerBox)
    {
        if (RelayChatManager.Instance is not { } chat) return;
        if (publishChatBox is not null) chat.SetPublishChatBox(publishChatBox);
        if (worldMessengerBox is not null) chat.SetWorldMessenger(worldMessengerBox);
    }

    /// <summary>Offers a won online race to the world chat, which announces it with the beaten player's name and bike.</summary>
    public static void SendOnlineResultMessenger(float trackLength) => SendOnlineResultMessenger(trackLength, InRoomFunction.Instance?.OtherPlayerData);

    /// <summary>Offers a won online race over the rider whose record is given.</summary>
    public static void SendOnlineResultMessenger(float trackLength, OnlinePlayerData? beaten)
    {
        _resultOffered.Value?.Invoke(trackLength);
        RelayChatManager.Instance?.SendOnlineResultMessenger(trackLength, beaten);
    }

    /// <summary>A won online race offered for the world chat, with its track length in metres.</summary>
    public static event Action<float>? OnlineResultOffered
    {
        add => _resultOffered.Value += value;
        remove => _resultOffered.Value -= value;
    }

    // The run's own listeners (a runtime starts with those added where it is created).
    private static readonly RuntimeLocal<Action<float>?> _resultOffered = RuntimeLocal<Action<float>?>.Inherited();
}
