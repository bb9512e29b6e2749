/// <summary>
/// The drawn directions of a figure, the state index of its animations. A march's direction code is one of these
/// or 6, 7, 8, the mirror images of 1, 2, 3, whose state index is the code − 5.
/// </summary>
public enum AnimaDir
{
    None = -1,
    Dir_Up = 0,
    Dir_LeftUp = 1,
    Dir_Left = 2,
    Dir_LeftDown = 3,
    Dir_Down = 4,
    Max = 5,
}
