using Quillon.Systems.Resources;
using Velmor;

/// <summary>The player's experience points within the current level, kept under "Resource_XP".</summary>
public sealed class XPResource : Resource
{
    private int _currentValue;

    /// <summary>Never negative; every accepted value is stored at once.</summary>
    public int CurrentValue
    {
        get => _currentValue;
        private set
        {
            if (value < 0)
            {
                return;
            }

            _currentValue = value;
            Prefs.Experience.Set(Store, value);
        }
    }

    public override void GetSavedValue() => CurrentValue = Prefs.Experience.Get(Store);

    public override int GetCurrentValue() => _currentValue;

    public override void Add(int count)
    {
        if (count < 0)
        {
            return;
        }

        // Past the largest counter the sum wraps negative and the setter refuses it: the value stays.
        CurrentValue = unchecked(_currentValue + count);
    }

    public override void Set(int count) => CurrentValue = Math.Clamp(count, 0, int.MaxValue);
}
