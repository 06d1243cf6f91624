/*
 * Builds each tween from a getter and a setter that close over the animated object, then tags it
 * with that object as its target. Nothing is written during the call: construction queues the
 * tween, and Tweens.Update reads the start value when it first moves, after any delay. Even a zero
 * duration therefore takes effect only at the next update. The same tween comes back, so further
 * settings can be chained before then.
 */
using System.Numerics;

namespace Tavro.Engine;

/// <summary>Tweens started from the thing they animate: <c>group.FadeTo(1, 0.2f, Ease.OutCirc).OnComplete(...)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The target ties the tween to its object: Advance drops it once that object is destroyed, and
    /// Tweens.Kill finds it by reference. Killing by a transform therefore misses a fade whose
    /// target is a CanvasGroup on the same object.
    /// </summary>
    private static Tween On(this Tween t, object target) => t.SetTarget(target);

    public static Tween MoveTo(this Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration, ease).On(t);
    public static Tween LocalMoveTo(this Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, ease).On(t);
    /// <summary>
    /// The setter rereads Position at every step and replaces only X, so tweens on Y and Z can run
    /// alongside. Going from (0, 5, 2) to x = 10, eased progress 0.5 writes (5, 5, 2).
    /// </summary>
    public static Tween MoveXTo(this Transform t, float x, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration, ease).On(t);
    public static Tween MoveYTo(this Transform t, float y, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration, ease).On(t);
    public static Tween MoveZTo(this Transform t, float z, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, z, duration, ease).On(t);
    public static Tween LocalMoveXTo(this Transform t, float x, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration, ease).On(t);
    public static Tween LocalMoveYTo(this Transform t, float y, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration, ease).On(t);

    public static Tween ScaleTo(this Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration, ease).On(t);
    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2). The Vector3 overload sets the target.
    /// </summary>
    public static Tween ScaleTo(this Transform t, float to, float duration, Ease ease = Ease.OutQuad) =>
        t.ScaleTo(new Vector3(to), duration, ease);

    /// <summary>Turns to local Euler angles (degrees), along the shortest way.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration, Ease ease = Ease.OutQuad)
    {
        var target = MathUtil.FromEulerDegrees(eulerDegrees);
        // Only an initial value; the getter below replaces it when the tween first moves.
        Quaternion from = t.LocalRotation;
        float p = 0;
        // Tweens progress from 0 to 1 rather than the angles. The getter doubles as a start hook,
        // capturing the rotation after any delay, so chained turns continue from where the last
        // ended. Slerp takes the short arc: 350 to 10 degrees about one axis turns 20, not 340.
        return Tweens.To(() => { from = t.LocalRotation; return 0f; }, v => { p = v; t.LocalRotation = Quaternion.Slerp(from, target, p); }, 1f, duration, ease).On(t);
    }

    /// <summary>Shakes the local rotation and settles back: <paramref name="strength"/> in degrees per axis,
    /// <paramref name="vibrato"/> shakes per second, <paramref name="randomness"/> in degrees (0..180).</summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        new ShakeRotationTween(t, duration, strength, vibrato, randomness, fadeOut);

    public static Tween AnchorMoveTo(this RectTransform t, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration, ease).On(t);
    /// <summary>
    /// Leaves Y as it finds it at each step, so it combines with AnchorMoveYTo.
    /// </summary>
    public static Tween AnchorMoveXTo(this RectTransform t, float x, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, x, duration, ease).On(t);
    public static Tween AnchorMoveYTo(this RectTransform t, float y, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, y, duration, ease).On(t);
    public static Tween SizeTo(this RectTransform t, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration, ease).On(t);

    /// <summary>
    /// CanvasGroup.Alpha clamps to 0..1, so an overshooting ease is held at the limit. The group's
    /// alpha multiplies into everything drawn beneath it.
    /// </summary>
    public static Tween FadeTo(this CanvasGroup g, float alpha, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration, ease).On(g);
    public static Tween FadeTo(this Graphic g, float alpha, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration, ease).On(g);
    public static Tween ColorTo(this Graphic g, Color to, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => g.Color, v => g.Color = v, to, duration, ease).On(g);
    /// <summary>
    /// No range is applied here: amount, and any overshoot from the ease, reach the FillAmount
    /// setter as they are.
    /// </summary>
    public static Tween FillTo(this Image image, float amount, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, amount, duration, ease).On(image);
}
