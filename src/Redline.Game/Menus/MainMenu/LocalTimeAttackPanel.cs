// The local time attack panel of the main menu: the three track lengths, each starting a race.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.MainMenu;

/// <summary>
/// Builds the left-column screen where a local race length is picked, from static data and
/// callbacks, keeping no state of its own. MainMenuState calls Build while assembling the menu,
/// stores the returned root and shows or hides the whole panel through it. A click goes straight to
/// the callback passed in for that row, while best times, the ghost switch and the back key are
/// handled by components attached to the root or its buttons. Rows are placed from the top down
/// with a running y, so a larger step pushes down everything after it.
/// </summary>
public static class LocalTimeAttackPanel
{
    public const string ObjectName = "LocalTimeAttackPanel";

    private static readonly (string Name, string Length, string Detail)[] Tracks =
    [
        ("btn_200m", "200 M", "Sprint: launch and first gears"),
        ("btn_400m", "400 M", "The classic quarter"),
        ("btn_800m", "800 M", "Half a mile: top speed counts"),
    ];

    /// <summary>Builds the panel under the screen; the three actions start 200, 400 and 800 m, <paramref name="back"/> returns home.</summary>
    public static UiElement Build(Runtime runtime, SceneObject screen, Action race200, Action race400, Action race800, Action back)
    {
        var root = runtime.CreateObject(ObjectName, screen).AddComponent<UiElement>();
        root.Stretch();
        const float width = 560f;
        var x = MenuScreenFrame.Margin;

        var slash = runtime.CreateObject("Accent", root.SceneObject).AddComponent<UiPanel>();
        slash.SetAnchored(Vector2.Zero, new Vector2(x, 214f), new Vector2(10f, 60f));
        slash.Color = UiTheme.Accent;
        slash.CornerRadius = 3f;
        MenuWidgets.Label(runtime, root.SceneObject, "Title", "TIME ATTACK", Vector2.Zero, new Vector2(x + 28f, 200f), new Vector2(700f, 80f),
            UiTheme.FontTitle, bold: true, italic: true).RichText = false;
        MenuWidgets.Label(runtime, root.SceneObject, "Subtitle", "Pick a distance. The clock starts at green.", Vector2.Zero, new Vector2(x + 30f, 278f),
            new Vector2(700f, 40f), UiTheme.FontSmall, UiTheme.TextMuted).RichText = false;

        // Both arrays are matched to Tracks by index, so all three need the same order, and a new
        // row needs an entry in each or the loop throws IndexOutOfRangeException. The lengths only
        // pick the best time to show: the distance raced is fixed inside the callback.
        Action[] actions = [race200, race400, race800];
        float[] lengths = [200f, 400f, 800f];
        // TrackBests fills its labels whenever it is enabled, by looping over its list. The loop
        // below adds them, and the menu hides the panel after building it, so opening it later
        // finds all three.
        var bests = root.SceneObject.AddComponent<TrackBests>();
        var y = 350f;
        for (var i = 0; i < Tracks.Length; i++)
        {
            var (name, length, detail) = Tracks[i];
            var button = MenuWidgets.CustomButton(runtime, root.SceneObject, name, length, actions[i], MenuButtonStyle.Primary, s => s.PlayMenuButtonAudio());
            var b = button.GetComponent<UiButton>()!;
            b.SetAnchored(Vector2.Zero, new Vector2(x, y), new Vector2(width, 124f));
            var caption = b.Label!;
            caption.HorizontalAlignment = UiHorizontalAlignment.Left;
            caption.VerticalAlignment = UiVerticalAlignment.Top;
            caption.FontSize = UiTheme.FontTitle;
            caption.Padding = 14f;
            caption.AnchoredPosition = new Vector2(14f, 0f);
            var sub = MenuWidgets.Label(runtime, b.SceneObject, "Detail", detail, new Vector2(0f, 1f), new Vector2(30f, -14f), new Vector2(width - 60f, 34f),
                UiTheme.FontCaption, UiTheme.Text.WithAlpha(220), pivot: new Vector2(0f, 1f));
            sub.RichText = false;
            var best = MenuWidgets.Label(runtime, b.SceneObject, "Best", "", new Vector2(1f, 0f), new Vector2(-24f, 18f), new Vector2(260f, 40f),
                UiTheme.FontSmall, UiTheme.Text, bold: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(1f, 0f));
            best.RichText = false;
            bests.labels.Add((lengths[i], best));
            // Row height plus gap: rows start at 350, 492 and 634, leaving y at 776, so the ghost
            // button lands at 786.
            y += 124f + 18f;
        }

        var ghost = MenuWidgets.SelectableButton(runtime, root.SceneObject, GhostToggle.ObjectName, "", ButtonType.Selected, MenuButtonStyle.Back);
        ghost.Button!.SetAnchored(Vector2.Zero, new Vector2(x, y + 10f), new Vector2(width, UiTheme.ButtonHeight));
        ghost.Button.Label!.FontSize = UiTheme.FontSmall;
        var toggle = ghost.SceneObject.AddComponent<GhostToggle>();
        toggle.button = ghost;
        ghost.AddOnClickAcction(toggle.Toggle);
        y += UiTheme.ButtonHeight + 18f;

        var backButton = MenuWidgets.CustomButton(runtime, root.SceneObject, "btn_LocalBack", "BACK", back, MenuButtonStyle.Back);
        var bb = backButton.GetComponent<UiButton>()!;
        bb.SetAnchored(Vector2.Zero, new Vector2(x, y + 10f), new Vector2(width, UiTheme.ButtonHeight));
        root.SceneObject.AddComponent<BackKey>().backButton = bb;
        return root;
    }
}
