/*
 * Turns one-line requests from UI and scene code into running tweens. A call passes a guard, has
 * its missing start values read from the live target, and then narrows down to the fullest
 * overload of its group, which builds the action and hands it to Run. Overloads for graphics,
 * texts, images, canvas groups, scene objects and behaviours lead to the same place, because
 * actions run on a transform. Guards are repeated along that chain since a property of the target
 * is often read before the next overload is entered. The class holds no state besides its message
 * texts, so the returned action is the caller's handle on the tween.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The static facade that creates actions, fills in the start values a caller did not give from
/// the target's present state, starts them on the target's transform and returns them. Without a
/// target (or, for the path forms, without points) a call logs its group's message at error
/// level, starts nothing and returns none; values read from the target are fixed at the call.
/// </summary>
public static class CCFunction
{
    /// <summary>
    /// Shared by the world moves and by the UI moves that take a Graphic; the UI moves that take a
    /// RectTransform log RectMoveMessage instead.
    /// </summary>
    public const string MoveMessage = "传入Transform 为空请检查 ";
    public const string TransformMessage = "传入 Transform 为空请检查 ";
    public const string ColorMessage = "传入 Transform 为空 无法完成颜色渐变";
    public const string TextMessage = "传入 text 为空请检查 ";
    /// <summary>
    /// One text serves the delays on a transform, a scene object and a behaviour, so the log does
    /// not tell which kind of target was absent.
    /// </summary>
    public const string DelayMessage = "传入 Transfrom 为空 请检查";
    public static readonly string RectMoveMessage = nameof(RectTransform) + " 为空请检查 ";
    public static readonly string RectBezierMessage = "传入 " + nameof(RectTransform) + " 为空请检查 ";
    public static readonly string GraphicBezierMessage = "传入 " + nameof(Graphic) + " 为空请检查 ";

    // The text class's full name as this message has always spelt it: the namespace without its final e.
    public static readonly string TurnMessage = "传入 " + SpeltTextClass() + "的transform 为空请检查 ";

    /// <summary>
    /// Cuts the last character from the first segment of the namespace, not from its end: a
    /// namespace Engine.UI gives dot = 6, first = "Engine", and the result "Engin" + ".UI" + "." +
    /// "Text". A namespace without a dot loses its own last character. The class must sit in a
    /// namespace, because this runs while the static fields are initialised and a null there would
    /// make the whole facade fail to load.
    /// </summary>
    private static string SpeltTextClass()
    {
        string ns = typeof(Text).Namespace!;
        int dot = ns.IndexOf('.');
        string first = dot < 0 ? ns : ns[..dot];
        return first[..^1] + (dot < 0 ? "" : ns[dot..]) + "." + nameof(Text);
    }

    /// <summary>
    /// Lets a guard log and yield null inside a single conditional expression. T only sets the
    /// static type of that null, so the delay forms can return CCDelay and the others CCAction. An
    /// outer overload that refuses does not go on to the next one, so a refused call logs once.
    /// </summary>
    private static T? Refuse<T>(string message) where T : class
    {
        Log.Error(message);
        return null;
    }

    /// <summary>
    /// Expects a target that has already passed the guard. It returns the very instance it started,
    /// typed as T, which is what lets the delay overloads attach a handler to it afterwards.
    /// </summary>
    private static T Run<T>(Transform t, T action) where T : CCAction
    {
        t.RunAction(action);
        return action;
    }

    /// <summary>
    /// Counts a destroyed object as missing even though its reference is not null; the null test
    /// must come first because IsDestroyed is read through the reference. The compiler learns
    /// nothing from this result, hence the ! after the guards. It also serves as the predicate for
    /// marker arrays.
    /// </summary>
    private static bool Absent(EngineObject? target) => target is null || target.IsDestroyed;

    // ---- Move: world position of a transform ----

    public static CCAction? Move(Transform? t, Vector3 startPos, Vector3 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : Run(t!, CCMove.Create(startPos, endPos, time));

    public static CCAction? MoveTo(Transform? t, Vector3 startPos, Vector3 endPos, float time) => Move(t, startPos, endPos, time);

    /// <summary>
    /// The guard has to stand here as well as in Move, since the position is read before Move is
    /// entered.
    /// </summary>
    public static CCAction? MoveTo(Transform? t, Vector3 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : Move(t, t!.Position, endPos, time);

    /// <summary>
    /// Both end points share the y and z read now, and CCMove writes whole positions. From (1, 2,
    /// 3), startx 0 and endx 10 give a path from (0, 2, 3) to (10, 2, 3), so anything else that
    /// moves y or z meanwhile is overwritten. For the same reason MoveX and MoveY running together
    /// do not add up to a diagonal.
    /// </summary>
    public static CCAction? MoveX(Transform? t, float startx, float endx, float time)
    {
        if (Absent(t)) return Refuse<CCAction>(MoveMessage);
        Vector3 p = t!.Position;
        return Move(t, p with { X = startx }, p with { X = endx }, time);
    }

    /// <summary>
    /// Holds x and z at their present values in the same way; starY replaces the present y, so the
    /// target jumps there when the action starts.
    /// </summary>
    public static CCAction? MoveY(Transform? t, float starY, float endY, float time)
    {
        if (Absent(t)) return Refuse<CCAction>(MoveMessage);
        Vector3 p = t!.Position;
        return Move(t, p with { Y = starY }, p with { Y = endY }, time);
    }

    /// <summary>
    /// Holds x and y, and travels along z only.
    /// </summary>
    public static CCAction? MoveZ(Transform? t, float startZ, float endZ, float time)
    {
        if (Absent(t)) return Refuse<CCAction>(MoveMessage);
        Vector3 p = t!.Position;
        return Move(t, p with { Z = startZ }, p with { Z = endZ }, time);
    }

    /// <summary>
    /// Only the start of the moving axis is read here; MoveX reads the position again for the other
    /// two. Both reads happen within one call, so the start is where the target stands.
    /// </summary>
    public static CCAction? MoveToX(Transform? t, float endx, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : MoveX(t, t!.Position.X, endx, time);

    public static CCAction? MoveToY(Transform? t, float endY, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : MoveY(t, t!.Position.Y, endY, time);

    public static CCAction? MoveToZ(Transform? t, float endZ, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : MoveZ(t, t!.Position.Z, endZ, time);

    // ---- UI move on a rectangle transform: anchored position ----

    public static CCAction? UIMove(RectTransform? t, Vector2 startPos, Vector2 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(RectMoveMessage) : Run(t!.Transform, CCUIMove.Create(startPos, endPos, time));

    public static CCAction? UIMoveTo(RectTransform? t, Vector2 startPos, Vector2 endPos, float time) => UIMove(t, startPos, endPos, time);

    /// <summary>
    /// The start is the anchored position, the quantity CCUIMove writes, and not the world position
    /// the Move group uses.
    /// </summary>
    public static CCAction? UIMoveTo(RectTransform? t, Vector2 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(RectMoveMessage) : UIMove(t, t!.AnchoredPosition, endPos, time);

    /// <summary>
    /// CCUIMove adds velocity times dt instead of writing a computed position, so this differs from
    /// MoveX. At (5, 7), startx 0 and endx 10 over 2 seconds give a velocity of (5, 0): during the
    /// run y is left to others, but the start writes (0, 7) and the end writes (10, 7), which puts
    /// y back to the value read here.
    /// </summary>
    public static CCAction? UIMoveX(RectTransform? t, float startx, float endx, float time)
    {
        if (Absent(t)) return Refuse<CCAction>(RectMoveMessage);
        Vector2 p = t!.AnchoredPosition;
        return UIMove(t, p with { X = startx }, p with { X = endx }, time);
    }

    /// <summary>
    /// The mirror case: x has zero velocity during the run, yet is set to the value read here at
    /// the start and at the end.
    /// </summary>
    public static CCAction? UIMoveY(RectTransform? t, float starY, float endY, float time)
    {
        if (Absent(t)) return Refuse<CCAction>(RectMoveMessage);
        Vector2 p = t!.AnchoredPosition;
        return UIMove(t, p with { Y = starY }, p with { Y = endY }, time);
    }

    /// <summary>An anchored position has no z: the element stays where it is while the action runs out its time.</summary>
    public static CCAction? UIMoveZ(RectTransform? t, float startZ, float endZ, float time) =>
        Absent(t) ? Refuse<CCAction>(RectMoveMessage) : UIMove(t, t!.AnchoredPosition, t.AnchoredPosition, time);

    /// <summary>
    /// Starts from the present x, so nothing jumps when the action begins.
    /// </summary>
    public static CCAction? UIMoveToX(RectTransform? t, float endx, float time) =>
        Absent(t) ? Refuse<CCAction>(RectMoveMessage) : UIMoveX(t, t!.AnchoredPosition.X, endx, time);

    public static CCAction? UIMoveToY(RectTransform? t, float endY, float time) =>
        Absent(t) ? Refuse<CCAction>(RectMoveMessage) : UIMoveY(t, t!.AnchoredPosition.Y, endY, time);

    // ---- UI move on a UI graphic ----

    public static CCAction? UIMove(Graphic? t, Vector2 startPos, Vector2 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : Run(t!.Transform, CCUIMove.Create(startPos, endPos, time));

    public static CCAction? UIMoveTo(Graphic? t, Vector2 startPos, Vector2 endPos, float time) => UIMove(t, startPos, endPos, time);

    /// <summary>
    /// The start is read through the graphic's RectTransform while the action runs on its
    /// Transform; CCUIMove looks the RectTransform up again on the scene object when it starts.
    /// </summary>
    public static CCAction? UIMoveTo(Graphic? t, Vector2 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : UIMove(t, t!.RectTransform.AnchoredPosition, endPos, time);

    /// <summary>
    /// Same arithmetic as the RectTransform form; only the way to the anchored position and the
    /// logged message differ.
    /// </summary>
    public static CCAction? UIMoveX(Graphic? t, float startx, float endx, float time)
    {
        if (Absent(t)) return Refuse<CCAction>(MoveMessage);
        Vector2 p = t!.RectTransform.AnchoredPosition;
        return UIMove(t, p with { X = startx }, p with { X = endx }, time);
    }

    public static CCAction? UIMoveY(Graphic? t, float starY, float endY, float time)
    {
        if (Absent(t)) return Refuse<CCAction>(MoveMessage);
        Vector2 p = t!.RectTransform.AnchoredPosition;
        return UIMove(t, p with { Y = starY }, p with { Y = endY }, time);
    }

    /// <summary>
    /// startZ and endZ are ignored. Start and end are the same point, so the velocity is zero and
    /// the action just takes its time; its end still writes the position read here, undoing any
    /// shift made by others during the run.
    /// </summary>
    public static CCAction? UIMoveZ(Graphic? t, float startZ, float endZ, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : UIMove(t, t!.RectTransform.AnchoredPosition, t.RectTransform.AnchoredPosition, time);

    public static CCAction? UIMoveToX(Graphic? t, float endx, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : UIMoveX(t, t!.RectTransform.AnchoredPosition.X, endx, time);

    /// <summary>
    /// The y component comes from here and the x component from the second read in UIMoveY.
    /// </summary>
    public static CCAction? UIMoveToY(Graphic? t, float endY, float time) =>
        Absent(t) ? Refuse<CCAction>(MoveMessage) : UIMoveY(t, t!.RectTransform.AnchoredPosition.Y, endY, time);

    // ---- UI Bezier on a rectangle transform ----

    public static CCAction? UIBezierMove(RectTransform? t, Vector2 startPos, Vector2 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(RectBezierMessage) : Run(t!.Transform, CCUIBezier.Create(time, new CCUIBezier.BezierConfig(startPos, endPos, true)));

    /// <summary>
    /// The type of the third BezierConfig argument selects the constructor: a point here, a bool in
    /// the overload without a control point.
    /// </summary>
    public static CCAction? UIBezierMove(RectTransform? t, Vector2 startPos, Vector2 endPos, Vector2 controlPos, float time) =>
        Absent(t) ? Refuse<CCAction>(RectBezierMessage) : Run(t!.Transform, CCUIBezier.Create(time, new CCUIBezier.BezierConfig(startPos, endPos, controlPos)));

    /// <summary>
    /// The pattern fails for null as well as for an empty array, so both are refused with the same
    /// message as a missing target. A single point is enough to pass.
    /// </summary>
    public static CCAction? UIBezierMove(RectTransform? t, Vector2[]? pos, float time) =>
        Absent(t) || pos is not { Length: > 0 } ? Refuse<CCAction>(RectBezierMessage) : Run(t!.Transform, CCUIBezier.Create(time, new CCUIBezier.BezierConfig(pos)));

    // ---- UI Bezier on a UI graphic ----

    public static CCAction? UIBezierMove(Graphic? t, Vector2 startPos, Vector2 endPos, float time) =>
        Absent(t) ? Refuse<CCAction>(GraphicBezierMessage) : Run(t!.Transform, CCUIBezier.Create(time, new CCUIBezier.BezierConfig(startPos, endPos, true)));

    public static CCAction? UIBezierMove(Graphic? t, Vector2 startPos, Vector2 endPos, Vector2 controlPos, float time) =>
        Absent(t) ? Refuse<CCAction>(GraphicBezierMessage) : Run(t!.Transform, CCUIBezier.Create(time, new CCUIBezier.BezierConfig(startPos, endPos, controlPos)));

    /// <summary>
    /// Beside this overload stands one that takes markers, so a bare null for pos does not compile
    /// without a cast; a null variable of either type is refused at run time.
    /// </summary>
    public static CCAction? UIBezierMove(Graphic? t, Vector2[]? pos, float time) =>
        Absent(t) || pos is not { Length: > 0 } ? Refuse<CCAction>(GraphicBezierMessage) : Run(t!.Transform, CCUIBezier.Create(time, new CCUIBezier.BezierConfig(pos)));

    /// <summary>The markers' present anchored positions, in array order, become the path.</summary>
    public static CCAction? UIBezierMove(Graphic? t, RectTransform?[]? pos, float time)
    {
        // The order matters: Array.Exists throws on a null array, so the length pattern comes
        // before it. One missing marker refuses the whole path; with three markers of which the
        // second is destroyed, nothing starts.
        if (Absent(t) || pos is not { Length: > 0 } || Array.Exists(pos, Absent)) return Refuse<CCAction>(GraphicBezierMessage);
        // The points go into a new array of values, so markers that are moved or destroyed after
        // the call do not bend a running path.
        var points = new Vector2[pos.Length];
        for (int i = 0; i < pos.Length; i++) points[i] = pos[i]!.AnchoredPosition;
        return UIBezierMove(t, points, time);
    }

    // ---- Bezier on a transform: world position ----

    public static CCAction? BezierMove(Transform? t, Vector2 startPos, Vector2 endPos, bool isV2, float time) =>
        Absent(t) ? Refuse<CCAction>(TransformMessage) : Run(t!, CCBezier.Create(time, new CCBezier.BezierConfig(startPos, endPos, isV2)));

    /// <summary>
    /// Chosen over the next overload by the Vector3 arguments, so z is part of this path.
    /// </summary>
    public static CCAction? BezierMove(Transform? t, Vector3 startPos, Vector3 endPos, Vector3 controlPos, float time) =>
        Absent(t) ? Refuse<CCAction>(TransformMessage) : Run(t!, CCBezier.Create(time, new CCBezier.BezierConfig(startPos, endPos, controlPos)));

    public static CCAction? BezierMove(Transform? t, Vector2 startPos, Vector2 endPos, Vector2 controlPos, float time) =>
        Absent(t) ? Refuse<CCAction>(TransformMessage) : Run(t!, CCBezier.Create(time, new CCBezier.BezierConfig(startPos, endPos, controlPos)));

    /// <summary>
    /// Null and empty arrays are refused here, before a BezierConfig is built from them.
    /// </summary>
    public static CCAction? BezierMove(Transform? t, Vector3[]? pos, float time) =>
        Absent(t) || pos is not { Length: > 0 } ? Refuse<CCAction>(TransformMessage) : Run(t!, CCBezier.Create(time, new CCBezier.BezierConfig(pos)));

    public static CCAction? BezierMove(Transform? t, Vector2[]? pos, float time) =>
        Absent(t) || pos is not { Length: > 0 } ? Refuse<CCAction>(TransformMessage) : Run(t!, CCBezier.Create(time, new CCBezier.BezierConfig(pos)));

    /// <summary>The markers' present world positions, in array order, become the 3D path.</summary>
    public static CCAction? BezierMove(Transform? t, Transform?[]? pos, float time)
    {
        // Same checks in the same order as for the UI markers: target, then array, then its
        // elements.
        if (Absent(t) || pos is not { Length: > 0 } || Array.Exists(pos, Absent)) return Refuse<CCAction>(TransformMessage);
        // Points are kept as Vector3, so the markers' z values reach the path and the Vector3
        // array overload is the one called.
        var points = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++) points[i] = pos[i]!.Position;
        return BezierMove(t, points, time);
    }

    // ---- Alpha: the canvas group on a transform ----

    /// <summary>The alpha of the canvas group on the transform, or 1 without one.</summary>
    private static float GroupAlpha(Transform t) => t.SceneObject.GetComponent<CanvasGroup>()?.Alpha ?? 1f;

    public static CCAction? UIAlpha(Transform? s, float startAlpha, float endAlpha, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Run(s!, CCUIAlpha.Create(startAlpha, endAlpha, time));

    /// <summary>
    /// GroupAlpha falls back to 1, so fading to 0 begins at full opacity on an object without a
    /// canvas group, and at 0.4 on one whose group stands at 0.4.
    /// </summary>
    public static CCAction? UIAlpha(Transform? s, float endAlpha, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : UIAlpha(s, GroupAlpha(s!), endAlpha, time);

    /// <summary>Fades <paramref name="target"/>; the first argument is not used.</summary>
    public static CCAction? UIAlpha(Transform? s, Transform? target, float endAlpha, float time) =>
        Absent(target) ? Refuse<CCAction>(TransformMessage) : UIAlpha(target, GroupAlpha(target!), endAlpha, time);

    /// <summary>
    /// Here too the first argument is not used; a missing target is caught by the overload called,
    /// while a null s goes unnoticed.
    /// </summary>
    public static CCAction? UIAlpha(Transform? s, Transform? target, float startAlpha, float endAlpha, float time) => UIAlpha(target, startAlpha, endAlpha, time);

    /// <summary>
    /// Takes the start from the group that was passed and then runs on that group's transform, so
    /// GroupAlpha is not consulted.
    /// </summary>
    public static CCAction? UIAlpha(CanvasGroup? group, float endAlpha, float time) =>
        Absent(group) ? Refuse<CCAction>(TransformMessage) : UIAlpha(group!.Transform, group.Alpha, endAlpha, time);

    public static CCAction? UIAlpha(CanvasGroup? group, float startAlpha, float endAlpha, float time) =>
        Absent(group) ? Refuse<CCAction>(TransformMessage) : UIAlpha(group!.Transform, startAlpha, endAlpha, time);

    /// <summary>
    /// Nothing of the text itself is read or changed here; it only supplies the transform for the
    /// canvas group fade.
    /// </summary>
    public static CCAction? UIAlpha(Text? text, float startAlpha, float endAlpha, float time) =>
        Absent(text) ? Refuse<CCAction>(TransformMessage) : UIAlpha(text!.Transform, startAlpha, endAlpha, time);

    public static CCAction? UIAlpha(Image? image, float startAlpha, float endAlpha, float time) =>
        Absent(image) ? Refuse<CCAction>(TransformMessage) : UIAlpha(image!.Transform, startAlpha, endAlpha, time);

    /// <summary>
    /// The start is the alpha of the canvas group on the text's object, or 1 without one, and not
    /// the alpha of the text's own colour.
    /// </summary>
    public static CCAction? UIAlpha(Text? text, float endAlpha, float time) =>
        Absent(text) ? Refuse<CCAction>(TransformMessage) : UIAlpha(text!.Transform, endAlpha, time);

    /// <summary>
    /// As for a text, the image's own colour plays no part in the start value.
    /// </summary>
    public static CCAction? UIAlpha(Image? image, float endAlpha, float time) =>
        Absent(image) ? Refuse<CCAction>(TransformMessage) : UIAlpha(image!.Transform, endAlpha, time);

    // ---- Rotation: world Euler angles in degrees ----

    public static CCAction? Rotation(Transform? s, Vector3 startRotation, Vector3 endRotation, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Run(s!, CCRotation.Create(startRotation, endRotation, time));

    /// <summary>
    /// CCRotation interpolates the plain numbers and does not look for the shorter way round. If
    /// the present angle reads 350 and the end is 10, it passes 180 at half time, turning back by
    /// 340 degrees instead of on by 20; pass 370 to go forward.
    /// </summary>
    public static CCAction? RotationTo(Transform? s, Vector3 endRotation, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Rotation(s, s!.EulerAngles, endRotation, time);

    /// <summary>
    /// Told apart from the overload with a start angle by its argument count. The y and z angles
    /// are equal at both ends and are written with x on updates, so other turns of the target are
    /// overridden.
    /// </summary>
    public static CCAction? RotationX(Transform? s, float endX, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Rotation(s, s!.EulerAngles, s.EulerAngles with { X = endX }, time);

    public static CCAction? RotationY(Transform? s, float endY, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Rotation(s, s!.EulerAngles, s.EulerAngles with { Y = endY }, time);

    public static CCAction? RotationZ(Transform? s, float endZ, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Rotation(s, s!.EulerAngles, s.EulerAngles with { Z = endZ }, time);

    /// <summary>
    /// The angles are read once and used for both ends, which keeps y and z constant; the target
    /// snaps to startX when the action starts.
    /// </summary>
    public static CCAction? RotationX(Transform? s, float startX, float endX, float time)
    {
        if (Absent(s)) return Refuse<CCAction>(TransformMessage);
        Vector3 e = s!.EulerAngles;
        return Rotation(s, e with { X = startX }, e with { X = endX }, time);
    }

    public static CCAction? RotationY(Transform? s, float startY, float endY, float time)
    {
        if (Absent(s)) return Refuse<CCAction>(TransformMessage);
        Vector3 e = s!.EulerAngles;
        return Rotation(s, e with { Y = startY }, e with { Y = endY }, time);
    }

    /// <summary>
    /// endZ - startZ sets direction and number of turns: 0 to 720 makes two full turns, 0 to -90 a
    /// quarter turn the other way.
    /// </summary>
    public static CCAction? RotationZ(Transform? s, float startZ, float endZ, float time)
    {
        if (Absent(s)) return Refuse<CCAction>(TransformMessage);
        Vector3 e = s!.EulerAngles;
        return Rotation(s, e with { Z = startZ }, e with { Z = endZ }, time);
    }

    // ---- Scale: local scale ----

    public static CCAction? Scale(Transform? s, Vector3 startScale, Vector3 endScale, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Run(s!, CCScale.Create(startScale, endScale, time));

    /// <summary>
    /// Works on the local scale, so a scaled parent affects neither the start read here nor the end
    /// given.
    /// </summary>
    public static CCAction? ScaleTo(Transform? s, Vector3 endScale, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Scale(s, s!.LocalScale, endScale, time);

    /// <summary>
    /// This is a call to the four-argument overload and not a recursion: the present x becomes
    /// startX, and y and z are read there.
    /// </summary>
    public static CCAction? ScaleToX(Transform? s, float endX, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : ScaleToX(s, s!.LocalScale.X, endX, time);

    public static CCAction? ScaleToY(Transform? s, float endY, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : ScaleToY(s, s!.LocalScale.Y, endY, time);

    public static CCAction? ScaleToZ(Transform? s, float endZ, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : ScaleToZ(s, s!.LocalScale.Z, endZ, time);

    /// <summary>
    /// With a scale of (2, 3, 4), startX 1 and endX 5, the run goes from (1, 3, 4) to (5, 3, 4) and
    /// passes (3, 3, 4) at half time. CCScale writes the full vector, so two single-axis scalings
    /// at once overwrite each other.
    /// </summary>
    public static CCAction? ScaleToX(Transform? s, float startX, float endX, float time)
    {
        if (Absent(s)) return Refuse<CCAction>(TransformMessage);
        Vector3 k = s!.LocalScale;
        return Scale(s, k with { X = startX }, k with { X = endX }, time);
    }

    public static CCAction? ScaleToY(Transform? s, float startY, float endY, float time)
    {
        if (Absent(s)) return Refuse<CCAction>(TransformMessage);
        Vector3 k = s!.LocalScale;
        return Scale(s, k with { Y = startY }, k with { Y = endY }, time);
    }

    public static CCAction? ScaleToZ(Transform? s, float startZ, float endZ, float time)
    {
        if (Absent(s)) return Refuse<CCAction>(TransformMessage);
        Vector3 k = s!.LocalScale;
        return Scale(s, k with { Z = startZ }, k with { Z = endZ }, time);
    }

    // ---- Colour: main colour of the material of the renderer on the transform ----

    /// <summary>
    /// The colour of the material of the first renderer on <paramref name="s"/>; without a target
    /// or a renderer with a material, the group's message and white.
    /// </summary>
    public static Engine.Color getColor(Transform? s)
    {
        // Ends up null in three cases that are then treated alike: no target, no renderer on its
        // object, or a renderer without a material.
        Material? material = Absent(s) ? null : s!.SceneObject.GetComponent<Renderer>()?.SharedMaterial;
        if (material != null) return material.Color;
        Log.Error(ColorMessage);
        // In an expression inside this class the bare name Color means the method below, so the
        // type needs its namespace. White is also a possible real colour, so a caller can tell the
        // failure only from the log.
        return Engine.Color.White;
    }

    /// <summary>
    /// Reads the start colour for the forms that need one. On false the message has already been
    /// logged, which is why the callers return a plain null and do not call Refuse. Color itself
    /// checks just the transform, so with both colours given an action starts even where this would
    /// report no material.
    /// </summary>
    private static bool ColorSource(Transform? s, out Engine.Color current)
    {
        current = default;
        // The target test runs first so that the component lookup is not made on a missing object.
        // Past this block, material is known to be set.
        if (Absent(s) || s!.SceneObject.GetComponent<Renderer>()?.SharedMaterial is not { } material)
        {
            Log.Error(ColorMessage);
            return false;
        }
        current = material.Color;
        return true;
    }

    public static CCAction? Color(Transform? s, Engine.Color startColor, Engine.Color endColor, float time) =>
        Absent(s) ? Refuse<CCAction>(ColorMessage) : Run(s!, CCColor.Cretate(startColor, endColor, time));

    /// <summary>
    /// The current colour is fetched once and is fixed as the start; later changes to the material
    /// do not alter it.
    /// </summary>
    public static CCAction? ColorTo(Transform? s, Engine.Color endColor, float time) =>
        ColorSource(s, out var c) ? Color(s, c, endColor, time) : null;

    /// <summary>
    /// Green, blue and alpha are the same in both colours, so only red differs between start and
    /// end.
    /// </summary>
    public static CCAction? ColorR(Transform? s, float startr, float endr, float time) =>
        ColorSource(s, out var c) ? Color(s, c with { R = startr }, c with { R = endr }, time) : null;

    public static CCAction? ColorG(Transform? s, float startg, float endg, float time) =>
        ColorSource(s, out var c) ? Color(s, c with { G = startg }, c with { G = endg }, time) : null;

    public static CCAction? ColorB(Transform? s, float startb, float endb, float time) =>
        ColorSource(s, out var c) ? Color(s, c with { B = startb }, c with { B = endb }, time) : null;

    public static CCAction? ColorA(Transform? s, float starta, float enda, float time) =>
        ColorSource(s, out var c) ? Color(s, c with { A = starta }, c with { A = enda }, time) : null;

    /// <summary>
    /// The start is the unchanged present colour, so unlike ColorR there is no jump in red at the
    /// beginning.
    /// </summary>
    public static CCAction? ColorRTO(Transform? s, float endr, float time) =>
        ColorSource(s, out var c) ? Color(s, c, c with { R = endr }, time) : null;

    public static CCAction? ColorGTO(Transform? s, float endg, float time) =>
        ColorSource(s, out var c) ? Color(s, c, c with { G = endg }, time) : null;

    public static CCAction? ColorBTO(Transform? s, float endb, float time) =>
        ColorSource(s, out var c) ? Color(s, c, c with { B = endb }, time) : null;

    /// <summary>
    /// Needs a renderer with a material, whereas the UIAlpha forms work with a canvas group.
    /// </summary>
    public static CCAction? ColorATO(Transform? s, float enda, float time) =>
        ColorSource(s, out var c) ? Color(s, c, c with { A = enda }, time) : null;

    // ---- Jump ----

    public static CCAction? Jump(Transform? s, Vector2 delta, float heiht, int jumps, float time) =>
        Absent(s) ? Refuse<CCAction>(TransformMessage) : Run(s!, CCJump.Create(time, delta, heiht, jumps));

    /// <summary>
    /// No start is read here: CCJump takes its origin from the world position when it is run. With
    /// delta (10, 0), heiht 4 and jumps 2, a quarter of the time gives an angle of π/2 and an
    /// offset of (2.5, -4), and half the time gives (5, 0), back on the line. With jumps 0 the path
    /// is straight.
    /// </summary>
    public static CCAction? Jump(SceneObject? g, Vector2 delta, float heiht, int jumps, float time) =>
        Absent(g) ? Refuse<CCAction>(TransformMessage) : Jump(g!.Transform, delta, heiht, jumps, time);

    /// <summary>
    /// The text hops in world coordinates, as other targets do; its anchored position is not
    /// consulted.
    /// </summary>
    public static CCAction? Jump(Text? g, Vector2 delta, float heiht, int jumps, float time) =>
        Absent(g) ? Refuse<CCAction>(TransformMessage) : Jump(g!.Transform, delta, heiht, jumps, time);

    public static CCAction? Jump(Image? g, Vector2 delta, float heiht, int jumps, float time) =>
        Absent(g) ? Refuse<CCAction>(TransformMessage) : Jump(g!.Transform, delta, heiht, jumps, time);

    // ---- Typewriter ----

    public static CCAction? Typewriting(Text? text, string? content, float time, AudioClip? audio) =>
        Absent(text) ? Refuse<CCAction>(TextMessage) : Run(text!.Transform, CCUITypewriting.Cerate(text, content, time, audio));

    /// <summary>
    /// Passes null for the audio clip; the check for a missing text is left to the fuller overload.
    /// </summary>
    public static CCAction? Typewriting(Text? text, string? content, float time) => Typewriting(text, content, time, null);

    /// <summary>The first argument is not used; the action runs on the text's transform.</summary>
    public static CCAction? Typewriting(Transform? s, Text? text, string? content, float time, AudioClip? audio) => Typewriting(text, content, time, audio);

    /// <summary>
    /// s plays no part, so a null or destroyed s neither logs nor stops the call; only the text
    /// decides.
    /// </summary>
    public static CCAction? Typewriting(Transform? s, Text? text, string? content, float time) => Typewriting(text, content, time, null);

    public static CCAction? Typewriting(Behaviour? b, Text? text, string? content, float time) => Typewriting(text, content, time, null);

    /// <summary>
    /// b is ignored in the same way: the typing is tied to the text's transform and not to this
    /// behaviour.
    /// </summary>
    public static CCAction? Typewriting(Behaviour? b, Text? text, string? content, float time, AudioClip? audio) => Typewriting(text, content, time, audio);

    // ---- Delay ----

    public static CCDelay? Delay(Transform? s, Action? onaction, float time) =>
        Absent(s) ? Refuse<CCDelay>(DelayMessage) : Run(s!, CCDelay.Create(onaction, time));

    /// <summary>
    /// The handler is attached after the delay has been started, so this relies on RunAction not
    /// ending it within the call; EndRun would otherwise find no handler. When time runs out,
    /// action is called first, then onAction with the transform and null parameters. A refused
    /// delay is null, and the ?. skips the handler.
    /// </summary>
    public static CCDelay? Delay(Transform? s, Action? action, CCDelay.OnAction? onAction, float time)
    {
        var delay = Delay(s, action, time);
        delay?.SetHandle(onAction, null);
        return delay;
    }

    /// <summary>
    /// The array is stored by reference and passed on when the delay ends, so elements changed in
    /// the meantime are what the handler sees.
    /// </summary>
    public static CCDelay? Delay(Transform? s, Action? action, CCDelay.OnAction? onAction, float time, object?[]? _params)
    {
        var delay = Delay(s, action, time);
        delay?.SetHandle(onAction, _params);
        return delay;
    }

    public static CCDelay? Delay(SceneObject? s, Action? onaction, float time) =>
        Absent(s) ? Refuse<CCDelay>(DelayMessage) : Delay(s!.Transform, onaction, time);

    /// <summary>
    /// The handler receives the scene object's transform as its target, not the scene object
    /// itself.
    /// </summary>
    public static CCDelay? Delay(SceneObject? s, Action? action, CCDelay.OnAction? onAction, float time) =>
        Absent(s) ? Refuse<CCDelay>(DelayMessage) : Delay(s!.Transform, action, onAction, time);

    /// <summary>
    /// The EngineObject array is passed as an object array through array covariance. The handler
    /// may read its elements freely, but storing something that is not an EngineObject in it
    /// throws.
    /// </summary>
    public static CCDelay? Delay(SceneObject? s, Action? action, CCDelay.OnAction? onAction, float time, EngineObject?[]? _params) =>
        Absent(s) ? Refuse<CCDelay>(DelayMessage) : Delay(s!.Transform, action, onAction, time, _params);

    public static CCDelay? Delay(Behaviour? s, Action? onaction, float time) =>
        Absent(s) ? Refuse<CCDelay>(DelayMessage) : Delay(s!.Transform, onaction, time);

    /// <summary>
    /// The delay hangs on the behaviour's transform and can still fire after that object is
    /// destroyed, so callbacks that use the behaviour have to check it themselves.
    /// </summary>
    public static CCDelay? Delay(Behaviour? s, Action? action, CCDelay.OnAction? onAction, float time) =>
        Absent(s) ? Refuse<CCDelay>(DelayMessage) : Delay(s!.Transform, action, onAction, time);

    public static CCDelay? Delay(Behaviour? s, Action? action, CCDelay.OnAction? onAction, float time, EngineObject?[]? _params) =>
        Absent(s) ? Refuse<CCDelay>(DelayMessage) : Delay(s!.Transform, action, onAction, time, _params);

    // ---- Number roll ----

    public static CCAction? Turn(Transform? textTF, int startNumber, int endNumber, float time) =>
        Absent(textTF) ? Refuse<CCAction>(TurnMessage) : Run(textTF!, CCNumberTurn.Create(startNumber, endNumber, time));
}
