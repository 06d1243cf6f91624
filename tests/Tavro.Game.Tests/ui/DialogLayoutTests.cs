/*
 * Checks that dialog texts fit their boxes and that panels stay on the screen. Cases pairs four
 * window sizes with four dialogs, which makes 16 runs; Show opens the chosen dialog, and the test
 * measures it after the opening fade with the renderer that the fixture's host provides. All sizes
 * are compared in canvas units, not window pixels.
 */
using Extentions.Enums;
using Tavro.Data;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.Game.Tests.Ui;

/// <summary>The dialogs' texts fit their boxes and the panels fit the window, in landscape and portrait.</summary>
[Collection("Log")]
public class DialogLayoutTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1920, 1080), (480, 360) })
            for (int i = 0; i < 4; i++) data.Add(w, h, i);
        return data;
    }

    /// <summary>
    /// Index 3 falls to the default arm, the message box with three options. The callbacks are null
    /// because nothing is clicked here.
    /// </summary>
    private static PopupBase Show(UiFixture f, int which) => which switch
    {
        0 => f.Popups.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_2_Option, "ALERT", "Your game version is out of date. Let's update game.", "Update", "Skip", null, null)])!,
        1 => f.Popups.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_1_Option, "Alert", "Bundle has failed to load. Please turn on internet or restart app to complete download game bundle.", "Restart App", "No, Thanks", null, null)])!,
        2 => f.Popups.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_2_Option, "RATE US", "Do you feel enjoy with app?", "Rate Now", "No", null, null)])!,
        _ => f.Popups.MessageBox("Leave the arena?", "Your monsters keep their cards. Choose what to do next.",
            [new("Stay", null, UiKit.Primary), new("Menu", null, Color.Hex("#3E7BE0")), new("Quit", null, UiKit.Danger)])!,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TextsFitAndThePanelIsOnScreen(int width, int height, int which)
    {
        using var f = new UiFixture(width, height);
        var popup = Show(f, which);
        f.Advance(0.6);
        var renderer = Host.Current!.Renderer;
        var screen = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
        var board = popup.GameObject.GetComponentsInChildren<Image>().First(i => i.Name == "Face").RectTransform.CanvasRect;
        Assert.True(board.X >= screen.X && board.Y >= screen.Y && board.XMax <= screen.XMax && board.YMax <= screen.YMax, $"panel {board} leaves the screen {screen}");
        // Empty texts are left out because they have nothing to fit, and Max below throws if a
        // layout has no lines.
        var texts = popup.GameObject.GetComponentsInChildren<Text>().Where(t => t.Value.Length > 0).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var (lines, size) = t.Layout(renderer);
            var box = t.RectTransform.Size;
            // Three lines at size 30 with a spacing of 1.2 need 3 * 30 * 1.2 = 108 units. The
            // width is that of the widest line.
            float h = lines.Count * size * t.LineSpacing;
            float w = lines.Max(l => renderer.MeasureText(t.Font ?? Fonts.Default ?? renderer.DefaultFont, l, size, size * 0.02f).X);
            // One unit of slack absorbs rounding in the measurement.
            Assert.True(h <= box.Y + 1 && w <= box.X + 1, $"'{t.Value}' needs {w}x{h} in a {box.X}x{box.Y} box");
            // The intersection equals the text's own rectangle only when the text lies wholly
            // inside the panel.
            Assert.True(t.RectTransform.CanvasRect.Intersect(board) == t.RectTransform.CanvasRect, $"'{t.Value}' sticks out of its panel");
        }
    }
}
