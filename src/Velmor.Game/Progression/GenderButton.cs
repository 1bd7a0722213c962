using Velmor.Platform;

/// <summary>One of the two gender choices; lit while its gender is the stored one.</summary>
public sealed class GenderButton : TwoStateButton
{
    public bool hasActivatedView = true;
    public bool isMale;

    protected internal override void Awake() => XPSystem.OnGenderChanged += CheckGender;

    protected internal override void OnDestroy() => XPSystem.OnGenderChanged -= CheckGender;

    protected internal override void OnEnable() => CheckGender();

    public void CheckGender()
    {
        if (hasActivatedView)
        {
            SetState(isMale == XPSystem.IsMaleChosen);
        }
    }

    /// <summary>The button's click.</summary>
    public void SetThisGender() => XPSystem.Instance?.SetGender(isMale);
}
