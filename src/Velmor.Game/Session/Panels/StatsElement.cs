using Velmor.Platform;

/// <summary>One line of the win panel: this game's value, the best so far, and a star on a new best.</summary>
public sealed class StatsElement : Component
{
    public View CurrentValueText = null!;
    public View RecordValueText = null!;
    public View ImageStar = null!;

    public void Initialize(string currentValue, string recordValue, bool itsRecord)
    {
        ImageStar.SetActive(itsRecord);
        CurrentValueText.Text = currentValue;
        RecordValueText.Text = recordValue;
    }
}
