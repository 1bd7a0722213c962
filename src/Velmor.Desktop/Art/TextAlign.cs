namespace Velmor.Desktop.Art;

/// <summary>How wrapped lines sit within the width of the widest line.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
