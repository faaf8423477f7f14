/*
 * Follows the pressed pointer frame by frame and changes DatePicker's static year or month, then
 * has the singleton picker relabel its items. OnPointerDown records the pointer and its position,
 * Update does the work while isDown holds, and OnPointerUp ends it. The object's name, cached in
 * Awake, picks the value to change.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Turns vertical drags on a date wheel into steps of the shared selection: a move of 5 units or
/// more in one frame steps it by one; the wheel itself stays in place.
/// </summary>
public sealed class DatePickerMove : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? go;
    public string name = string.Empty;
    public bool isDown;
    public Vector3 mouseDown_Pos;
    public Vector3 atDown_Pos;
    public float distance;
    public float self_y;
    private int _pointerId;

    protected override void Awake()
    {
        go = SceneObject;
        self_y = Transform.LocalPosition.Y;
        name = SceneObject.Name;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointerId = eventData.PointerId;
        mouseDown_Pos = new Vector3(eventData.Position, 0);
        isDown = true;
    }

    public void OnPointerUp(PointerEventData eventData) => isDown = false;

    protected override void Update()
    {
        if (!isDown) return;
        var p = new Vector3(EventSystem.Current?.GetPointerData(_pointerId)?.Position ?? Input.MousePosition, 0);
        distance = p.Y - mouseDown_Pos.Y;
        mouseDown_Pos = atDown_Pos = p;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local + new Vector3(0, distance, 0);
        // Since the wheel returns to self_y at the end of each update, this is minus the frame's
        // movement. A pointer going from Y 200 to 207 gives -7, so the year drops by one or the
        // month counter rises by one; a move of 4 is discarded, not saved up.
        float moved = self_y - Transform.LocalPosition.Y;
        if (MathF.Abs(moved) >= 5)
        {
            if (moved < 0)
            {
                if (name == "year" && DatePicker.yearValue > DatePicker.yearMinValue) DatePicker.yearValue--;
                else if (name == "month") DatePicker.monthValue++;
            }
            else
            {
                if (name == "year" && DatePicker.yearValue < DatePicker.yearMaxValue) DatePicker.yearValue++;
                else if (name == "month") DatePicker.monthValue--;
            }
        }
        DatePicker.Singleton?.UpdateTime();
        Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, self_y, 0);
    }
}
