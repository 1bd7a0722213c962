using System.Text.RegularExpressions;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

public enum HintTextMode
{
    /// <summary>"Hint 2 of 5", or what to do with the stock.</summary>
    Short = 0,

    /// <summary>Names the card and where it goes.</summary>
    Detailed = 1,
}

/// <summary>
/// The twelve texts of the hint panel, as Data/hint_texts.json holds them. A text may carry the
/// placeholders {firstHintFiller} and {secondHintFiller}; the panel puts card names or numbers there.
/// </summary>
public sealed class HintTexts
{
    public string restartDeckTxt { get; set; } = string.Empty;

    public string getNextCardFromDeckTxt { get; set; } = string.Empty;

    public string hintXofYTxt { get; set; } = string.Empty;

    public string noStepsTxt { get; set; } = string.Empty;

    public string moveToBaseTxt { get; set; } = string.Empty;

    public string moveToEmptyTxt { get; set; } = string.Empty;

    public string moveToCardTxt { get; set; } = string.Empty;

    public string aceTxt { get; set; } = string.Empty;

    public string jackTxt { get; set; } = string.Empty;

    public string queenTxt { get; set; } = string.Empty;

    public string kingTxt { get; set; } = string.Empty;

    public string baseTxt { get; set; } = string.Empty;

    /// <summary>A card named with its suit: the rank in the first placeholder, the suit in the second.</summary>
    public string cardOfSuitTxt { get; set; } = "{firstHintFiller} of {secondHintFiller}";

    public string spadesTxt { get; set; } = "spades";

    public string heartsTxt { get; set; } = "hearts";

    public string clubsTxt { get; set; } = "clubs";

    public string diamondsTxt { get; set; } = "diamonds";
}

/// <summary>
/// The panel that says what a hint means. A new player (below level 2) gets the detailed text with
/// the card names in colour, and it stays until the next touch anywhere; later the panel closes by
/// itself after its delay. Whatever the level, it goes away as soon as the table changes or a panel
/// opens over the table, and so do the marks on the hinted cards.
/// </summary>
public sealed partial class HintText : Component
{
    public const string FirstFillerPlaceholder = "{firstHintFiller}";
    public const string SecondFillerPlaceholder = "{secondHintFiller}";

    public Rgba colorForCardsInFirstLevel = Rgba.FromHex("#FFEB04FF");

    public HintTexts Texts = new();

    /// <summary>The label that shows the text.</summary>
    public View _textLabel = null!;

    public PanelControler _panel = null!;

    public bool nowIsFirstLevel;

    /// <summary>The marks on the two cards of the hint shown; they also watch for the change that takes the text away.</summary>
    public HintMarks? _marks;

    private bool _wasPointerDown;

    // The last text composed, and what it was composed from: the automatic hint shows the same hint again
    // and again on a table left alone, and composing it through the catalogue costs kilobytes each time.
    private ComposedFrom? _composedFrom;
    private string _shownText = string.Empty;

    /// <summary>What was written into the first placeholder of the last text.</summary>
    public string FirstHintFiller { get; private set; } = string.Empty;

    public string SecondHintFiller { get; private set; } = string.Empty;

    /// <summary>The last text with its colour tags, as a renderer that reads them would get it.</summary>
    public string RawText { get; private set; } = string.Empty;

    public string DisplayedText => _textLabel.Text ?? string.Empty;

    /// <summary>Shows the text of a hint (none: no move is left). Index and count are one-based, for "hint X of Y".</summary>
    public void Initialize(HintElement? hintElement, HintTextMode mode, int index, int count)
    {
        nowIsFirstLevel = XPSystem.CurrentLvl < 2;
        _panel.autoDisappear = !nowIsFirstLevel;

        // A release that came before the panel opened (the tap on the hint button) must not close it.
        _wasPointerDown = Engine.Input.IsPointerDown;
        _panel.Enable();

        var from = ComposedFrom.Of(this, hintElement, mode, index, count);
        if (from != _composedFrom)
        {
            RawText = Compose(hintElement, mode, index, count);
            _shownText = StripColorTags(RawText);
            _composedFrom = from;
        }

        _textLabel.Text = _shownText;
        _marks?.Mark(hintElement);
    }

    /// <summary>Takes the text and the marks away (the table changed, a panel opened).</summary>
    public void Dismiss()
    {
        _marks?.Clear();
        if (_panel.IsShown)
        {
            _panel.DisappearAndDisable();
        }
    }

    protected internal override void Update()
    {
        if (!nowIsFirstLevel)
        {
            return;
        }

        var down = Engine.Input.IsPointerDown;
        if (_wasPointerDown && !down)
        {
            _panel.DisappearAndDisable();
        }

        _wasPointerDown = down;
    }

    /// <summary>The text without colour tags; the label draws plain text.</summary>
    public static string StripColorTags(string text) => ColorTag().Replace(text, string.Empty);

    /// <summary>"queen of hearts", "7 of spades": the rank ("ace", "jack", "queen", "king" from the texts, else digits) and the suit.</summary>
    public string CardName(Card card)
    {
        var rank = card.Number switch
        {
            1 => Texts.aceTxt,
            11 => Texts.jackTxt,
            12 => Texts.queenTxt,
            13 => Texts.kingTxt,
            var r => r.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var suit = card.CardType switch
        {
            CardTypeEnum.Spades => Texts.spadesTxt,
            CardTypeEnum.Hearts => Texts.heartsTxt,
            CardTypeEnum.Clubs => Texts.clubsTxt,
            _ => Texts.diamondsTxt,
        };
        return Texts.cardOfSuitTxt.Replace(FirstFillerPlaceholder, rank).Replace(SecondFillerPlaceholder, suit);
    }

    private string Compose(HintElement? hint, HintTextMode mode, int index, int count)
    {
        FirstHintFiller = string.Empty;
        SecondHintFiller = string.Empty;
        if (LocalizationService.Instance is { } l)
        {
            return ComposeFromCatalogue(l, hint, mode, index, count);
        }

        if (hint is null)
        {
            return Texts.noStepsTxt;
        }

        if (hint.IsTurnBack)
        {
            return Texts.restartDeckTxt;
        }

        if (hint.DestinationPack == DeckType.DeckTypeWaste)
        {
            return Texts.getNextCardFromDeckTxt;
        }

        if (mode == HintTextMode.Short)
        {
            return Fill(Texts.hintXofYTxt, index.ToString(), count.ToString());
        }

        var card = Colored(CardName(hint.HintCard!));
        if (hint.DestinationPack == DeckType.DeckTypeAce)
        {
            return Fill(Texts.moveToBaseTxt, card, Colored(Texts.baseTxt));
        }

        return hint.TopTargetDeckCard is { } top
            ? Fill(Texts.moveToCardTxt, card, Colored(CardName(top)))
            : Fill(Texts.moveToEmptyTxt, card, string.Empty);
    }

    // The player's language: each language names the cards with its own articles, cases and word order.
    private string ComposeFromCatalogue(LocalizationService l, HintElement? hint, HintTextMode mode, int index, int count)
    {
        if (hint is null)
        {
            return l.Get("hint.no_moves");
        }

        if (hint.IsTurnBack)
        {
            return l.Get("hint.restart_deck");
        }

        if (hint.DestinationPack == DeckType.DeckTypeWaste)
        {
            return l.Get("hint.draw_next");
        }

        if (mode == HintTextMode.Short)
        {
            FirstHintFiller = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SecondHintFiller = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return l.Format("hint.x_of_y", new { firstHintFiller = index, secondHintFiller = count });
        }

        FirstHintFiller = Colored(CardName(l, hint.HintCard!, "card.moved."));
        if (hint.DestinationPack == DeckType.DeckTypeAce)
        {
            return l.Format("hint.card.move_to_foundation", new { card = FirstHintFiller });
        }

        if (hint.TopTargetDeckCard is { } top)
        {
            SecondHintFiller = Colored(CardName(l, top, "card.target."));
            return l.Format("hint.card.move_onto", new { card = FirstHintFiller, target = SecondHintFiller });
        }

        return l.Format("hint.card.move_to_empty", new { card = FirstHintFiller });
    }

    /// <summary>A card named as the catalogue's "card.moved.*" or "card.target.*" entry puts it: "the queen of hearts".</summary>
    private static string CardName(LocalizationService l, Card card, string prefix)
    {
        var rank = card.Number switch
        {
            1 => "ace",
            11 => "jack",
            12 => "queen",
            13 => "king",
            _ => "number",
        };
        var suit = l.Get(card.CardType switch
        {
            CardTypeEnum.Spades => "card.suit.spades",
            CardTypeEnum.Hearts => "card.suit.hearts",
            CardTypeEnum.Clubs => "card.suit.clubs",
            _ => "card.suit.diamonds",
        });
        return l.Format(prefix + rank, new { suit, rank = card.Number });
    }

    private string Fill(string text, string first, string second)
    {
        FirstHintFiller = first;
        SecondHintFiller = second;
        return text.Replace(FirstFillerPlaceholder, first).Replace(SecondFillerPlaceholder, second);
    }

    private string Colored(string filler) =>
        nowIsFirstLevel ? "<color=#" + Hex(colorForCardsInFirstLevel) + ">" + filler + "</color>" : filler;

    private static string Hex(Rgba c)
    {
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }

    /// <summary>Everything a hint's text depends on (the cards by their number: a panic shuffle may give a card object another).</summary>
    private readonly record struct ComposedFrom(bool None, bool TurnBack, DeckType Destination, int Card, int Target, HintTextMode Mode, int Index, int Count, bool FirstLevel, Locale? Locale, HintTexts Texts, Rgba Colour)
    {
        public static ComposedFrom Of(HintText text, HintElement? hint, HintTextMode mode, int index, int count) =>
            new(hint is null, hint?.IsTurnBack ?? false, hint?.DestinationPack ?? default, hint?.HintCard?.CardNumber ?? -1, hint?.TopTargetDeckCard?.CardNumber ?? -1,
                mode, index, count, text.nowIsFirstLevel, LocalizationService.Instance?.SelectedLocale, text.Texts, text.colorForCardsInFirstLevel);
    }

    [GeneratedRegex("<color=[^>]*>|</color>")]
    private static partial Regex ColorTag();
}
