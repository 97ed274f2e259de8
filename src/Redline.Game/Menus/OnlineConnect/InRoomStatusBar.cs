// The status line of the online menu's room panel: connecting, searching, the friend room id, a player found.
using Redline.Engine;

namespace Redline.Game.Menus.OnlineConnect;

/// <summary>
/// Its animator has three flags, "isConnected", "isPlayerFound" and "isFriendRoomCreated"; the bar's look
/// (<see cref="InRoomStatusBarLook"/>) follows them and plays the found sound when a player is found.
/// </summary>
public sealed class InRoomStatusBar : Component
{
    public const string IsConnected = "isConnected";
    public const string IsPlayerFound = "isPlayerFound";
    public const string IsFriendRoomCreated = "isFriendRoomCreated";
    public const string ConnectedText = "Find match...";
    public const string FoundPlayerText = "A player has been found !";
    public const string RoomIdPrefix = "ID: ";

    public UiLabel? labelText;
    public AudioSource? foundPlayerAudio;
    public Animator? ani { get; private set; }
    /// <summary>The friend room id to show.</summary>
    public string roomId = "";

    /// <summary>The bar's animation controller: the three flags, read by the bar's look, and one resting state.</summary>
    public static AnimatorController Controller { get; } = CreateController();

    private static AnimatorController CreateController()
    {
        var c = new AnimatorController("In Room Status Bar").AddBool(IsConnected).AddBool(IsPlayerFound).AddBool(IsFriendRoomCreated);
        c.DefaultState = c.BaseLayer.AddState("Idle", new AnimationPose("idle"));
        return c;
    }

    protected override void OnCreated() => ani = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);

    public void SetStateTo(StatusState state)
    {
        switch (state)
        {
            case StatusState.Connecting:
                SetText("");
                ani?.SetBool(IsConnected, false);
                ani?.SetBool(IsPlayerFound, false);
                ani?.SetBool(IsFriendRoomCreated, false);
                break;
            case StatusState.Connected:
                SetText(ConnectedText);
                ani?.SetBool(IsConnected, true);
                break;
            case StatusState.WaitForFiendJoining:
                SetText(RoomIdPrefix + roomId);
                ani?.SetBool(IsFriendRoomCreated, true);
                break;
            case StatusState.FoundPlayer:
                SetText(FoundPlayerText);
                ani?.SetBool(IsPlayerFound, true);
                break;
        }
    }

    private void SetText(string text)
    {
        if (labelText is not null) labelText.Text = text;
    }

    public void PlayPlayerFoundAudio() => foundPlayerAudio?.Play();
}
