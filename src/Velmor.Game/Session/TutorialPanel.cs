using Velmor.Platform;

/// <summary>The tutorial's pages, as Data/tutorial.json holds them; the number of steps is the number of pages.</summary>
public sealed class TutorialSettings
{
    public List<TutorialStep> steps { get; set; } = [];
}

/// <summary>One page: a title, the explanation, and the name of the picture the panel draws for it.</summary>
public sealed class TutorialStep
{
    public string Title { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;

    public string Image { get; set; } = string.Empty;
}

/// <summary>
/// The paging window of the tutorial: one text and one picture per page, Next and Prev buttons,
/// and a row of dots with the current page's dot lit. The window opens at the first page, also when
/// it is shown again; the page is not stored.
/// </summary>
public sealed class TutorialPanel : Component
{
    public TutorialSettings settings = new();
    public Button? NextButton;
    public Button? PrevButton;

    /// <summary>Makes one page dot under the given parent.</summary>
    public Func<View, View>? dotTemplate;

    /// <summary>The row that holds the dots.</summary>
    public View? dotsPlace;

    public List<View> _pageTexts = [];
    public List<View> _pageImages = [];
    public int PreviousTuturialStep;
    public int CurrentTutorialStep;
    public List<TwoStateButton> dots = [];

    public int StepCount => settings.steps.Count;

    public bool NextIsPossible => CurrentTutorialStep + 1 < StepCount;

    public bool PrevIsPossible => CurrentTutorialStep > 0 && StepCount > 1;

    protected internal override void Start()
    {
        dots = [];
        if (dotsPlace is not null)
        {
            foreach (var child in dotsPlace.Children.ToArray())
            {
                // Destruction waits for the end of the frame; hidden now, the row's layout leaves it out.
                child.SetActive(false);
                child.Destroy();
            }

            if (dotTemplate is not null)
            {
                for (var i = 0; i < StepCount; i++)
                {
                    var dot = dotTemplate(dotsPlace);
                    dot.Name = "Dot_" + i;
                    if (dot.GetComponent<TwoStateButton>() is { } button)
                    {
                        dots.Add(button);
                    }
                }
            }
        }

        Initialize();
    }

    public void Initialize()
    {
        SetPageShown(PreviousTuturialStep, false);
        SetPageShown(CurrentTutorialStep, true);
        if (NextButton is not null)
        {
            NextButton.Interactable = NextIsPossible;
        }

        if (PrevButton is not null)
        {
            PrevButton.Interactable = PrevIsPossible;
        }

        for (var i = 0; i < dots.Count; i++)
        {
            dots[i].SetState(i == CurrentTutorialStep);
        }

        dotsPlace?.GetComponent<LayoutGroup>()?.Arrange();
    }

    /// <summary>Back to the first page: a tutorial shown again starts from the beginning.</summary>
    public void GoToFirst()
    {
        PreviousTuturialStep = CurrentTutorialStep;
        CurrentTutorialStep = 0;
        Initialize();
    }

    public void GoToNext()
    {
        if (!NextIsPossible)
        {
            return;
        }

        PreviousTuturialStep = CurrentTutorialStep;
        CurrentTutorialStep++;
        Initialize();
    }

    public void GoToPrev()
    {
        if (!PrevIsPossible)
        {
            return;
        }

        PreviousTuturialStep = CurrentTutorialStep;
        CurrentTutorialStep--;
        Initialize();
    }

    private void SetPageShown(int page, bool shown)
    {
        if (page >= 0 && page < _pageTexts.Count)
        {
            _pageTexts[page].SetActive(shown);
        }

        if (page >= 0 && page < _pageImages.Count)
        {
            _pageImages[page].SetActive(shown);
        }
    }
}
