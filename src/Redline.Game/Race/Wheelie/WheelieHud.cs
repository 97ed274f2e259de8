// Builds wheelie mode's screen: the running points and distance, a hint before the line, and the result screen.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;

namespace Redline.Game.Race.Wheelie;

/// <summary>
/// Assembles the wheelie screen's widgets once and hands them to a LocalWheelieModeCanvas, which
/// does the updating from then on. The running labels and the hint hang under the in-game content,
/// and the result labels come from a ResultScreen built on the canvas object. The build has to come
/// before WheelieModeRule.GameRuleInitialize, which looks the canvas up through its Instance and
/// logs an error when there is none.
/// </summary>
public static class WheelieHud
{
    public const string CanvasObject = "LocalWheelieModeCanvas";
    public const int SortOrder = 10;

    public const string HintName = "Wheelie Hint";
    public const string HintText = "Lift the front wheel before the line: the run starts there and ends when it touches down.";

    public static LocalWheelieModeCanvas BuildCanvas(Runtime runtime)
    {
        var canvas = LocalResultCanvas.Create<LocalWheelieModeCanvas>(runtime, CanvasObject, SortOrder);
        var inGame = canvas.InGameContent!;
        var b = canvas.AddReadoutBoard("Score Board").SceneObject;
        // Right-aligned with its right edge at -40 + 420 / 2 = 170, just where the unit's box
        // begins (215 - 100 / 2 = 165), so more digits grow to the left and "PTS" stays put.
        canvas.WheeliePointLabel = MenuWidgets.Label(runtime, b, "WheeliePointLabel", "0", new Vector2(0.5f, 0f), new Vector2(-40f, 8f),
            new Vector2(420f, 104f), UiTheme.FontDisplay, bold: true, italic: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(0.5f, 0f));
        canvas.WheeliePointLabel.RichText = false;
        MenuWidgets.Label(runtime, b, "Points Unit", "PTS", new Vector2(0.5f, 0f), new Vector2(215f, 52f), new Vector2(100f, 44f),
            UiTheme.FontBody, UiTheme.Accent, bold: true, pivot: new Vector2(0.5f, 0f)).RichText = false;
        // Same pairing as the points: the number ends at -20 + 200 / 2 = 80, where the "M" box
        // starts (100 - 40 / 2 = 80).
        canvas.DistanceLabel = MenuWidgets.Label(runtime, b, "DistanceLabel", "0", new Vector2(0.5f, 0f), new Vector2(-20f, 124f),
            new Vector2(200f, 44f), UiTheme.FontBody, bold: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(0.5f, 0f));
        canvas.DistanceLabel.RichText = false;
        MenuWidgets.Label(runtime, b, "Distance Unit", "M", new Vector2(0.5f, 0f), new Vector2(100f, 128f), new Vector2(40f, 38f),
            UiTheme.FontSmall, UiTheme.TextMuted, bold: true, pivot: new Vector2(0.5f, 0f)).RichText = false;
        // The hint sits over the crowd and the sky: on a dark plate of its own, so it reads on either.
        var plate = runtime.CreateObject(HintName, inGame).AddComponent<UiPanel>();
        plate.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 236f), new Vector2(1160f, 60f), new Vector2(0.5f, 0f));
        plate.Color = UiColor.FromRgba(0x0E1013D0);
        plate.CornerRadius = UiTheme.RadiusSmall;
        var hint = MenuWidgets.Label(runtime, plate.SceneObject, "Wheelie Hint Text", HintText, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(1120f, 50f), UiTheme.FontCaption, UiTheme.Text, align: UiHorizontalAlignment.Center);
        hint.RichText = false;
        // The plate, not the text, is handed over: the canvas deactivates it at the first score
        // above zero, and the text goes with it as its child.
        canvas.StartHint = plate.SceneObject;

        var result = ResultScreen.Build(runtime, canvas.SceneObject, "WHEELIE", ("POINTS", "PTS"), ("DISTANCE", "METRES"));
        result.Subtitle.Text = "WHEELIE MODE";
        canvas.UseResultScreen(result);
        // These follow the order of the pairs given to Build, points first and distance second;
        // swap one without the other and values appear under the wrong caption.
        canvas.WheeliePointOutroLabel = result.FirstValue;
        canvas.DistanceOutroLabel = result.SecondValue;
        return canvas;
    }
}
