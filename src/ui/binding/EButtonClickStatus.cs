namespace Quillbase;

/// <summary>Whether a bound button bounces back after a click; set on templates, with no visible effect.</summary>
public enum EButtonClickStatus
{
    BOUNCE = 1,
    DO_NOT_BOUNCE = 2,
}
