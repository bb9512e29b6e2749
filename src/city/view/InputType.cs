namespace Quillbase;

/// <summary>Where a pointer is in its press–drag–release sequence.</summary>
public enum InputType
{
    Input_None = 0,
    Input_Down = 1,
    Input_Drag = 2,
    Input_Up = 3,
    Input_Scale = 4,
}
