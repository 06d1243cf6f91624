/*
 * Plays a text script of clicks, waits and key presses against a small hand-built UI, stepping the
 * host until the player reports that it has finished. Bad steps must be logged as errors and
 * skipped without stopping the rest.
 */
using System.Numerics;
using Tavro.Desktop;
using Tavro.Engine;

namespace Tavro.Game.Tests.Desktop;

public class ScriptPlayerTests
{
    private sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [Fact]
    public void ScriptClicksByLabelPressesKeysAndSkipsBadSteps()
    {
        using var g = new GameHost(boot: false);
        var root = GameObject.CreateUI("Root");
        root.AddComponent(new Canvas());
        root.RectTransform.Stretch();
        var button = GameObject.CreateUI("Button", root.Transform);
        button.RectTransform.Place(new Vector2(0.3f, 0.6f), Vector2.Zero, new Vector2(300, 120));
        button.AddComponent(new Image());
        var clicks = button.AddComponent(new Clicks());
        var label = GameObject.CreateUI("Label", button.Transform);
        label.RectTransform.Stretch();
        // The script says "play", so labels match regardless of case. The handler sits on the
        // parent button, so a click found through the label has to reach it there.
        label.AddComponent(new Text { Value = "Play" });
        bool escaped = false;
        new GameObject("KeyWatch").AddComponent(new KeyWatch(() => escaped = true));
        var errors = new List<string>();
        // Attached before the player runs so that no error is missed, and detached when the test
        // ends.
        using var _ = Log.Listen((lvl, m) => { if (lvl == LogLevel.Error) errors.Add(m); });

        var player = new GameObject("Script").AddComponent(new ScriptPlayer(g.Host,
            ["# a comment", "click play", "wait 0.5", "click Root/Button", "key Escape", "dance", "wait soon"]));
        Assert.True(g.RunUntil(() => player.Finished, 5));
        Assert.Equal(2, clicks.Count);
        Assert.True(escaped);
        Assert.Equal(2, errors.Count);
        Assert.Contains("line 6", errors[0]);
        Assert.Contains("line 7", errors[1]);
    }

    private sealed class KeyWatch(Action onEscape) : Component
    {
        /// <summary>
        /// Escape arrives as BackPressed and is polled once per frame, so the scripted press must
        /// last until an Update has seen it.
        /// </summary>
        protected override void Update() { if (Input.BackPressed) onEscape(); }
    }
}
