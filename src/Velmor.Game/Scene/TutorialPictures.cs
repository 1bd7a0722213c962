using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// The tutorial's pictures, composed from the table's own card images, slots and icons: small
/// arrangements of cards with arrows that show what the page's text explains. A page names its
/// picture in Data/tutorial.json; a name not known here is a fault in that file.
/// </summary>
public static class TutorialPictures
{
    /// <summary>A card in a picture: the table's card shape at about four fifths of its size.</summary>
    public static readonly Vector2 CardSize = new(80, 112);

    public static readonly Rgba ArrowColor = Rgba.FromHex("#FFD54A");

    /// <summary>The fingertip of the tap picture, in the colour of the primary buttons.</summary>
    public static readonly Rgba TouchColor = Rgba.FromHex("#2F8CEB");

    public static readonly string[] Names = ["goal", "columns", "foundations", "stock", "tap", "help"];

    private const int Spades = 0;
    private const int Hearts = 1;
    private const int Clubs = 2;
    private const int Diamonds = 3;

    /// <summary>Builds the named picture inside the given view, centred on it, with the cards of the given face set.</summary>
    public static void Compose(View picture, string name, CardFacesSet faces, string back)
    {
        var art = new Art(picture, faces, back);
        switch (name)
        {
            case "goal": Goal(art); break;
            case "columns": Columns(art); break;
            case "foundations": Foundations(art); break;
            case "stock": Stock(art); break;
            case "tap": Tap(art); break;
            case "help": Help(art); break;
            default: throw new InvalidDataException("tutorial page picture \"" + name + "\" is not one of " + string.Join(", ", Names));
        }
    }

    /// <summary>Four finished foundations, each suit from its ace to its king.</summary>
    private static void Goal(Art art)
    {
        for (var suit = 0; suit < 4; suit++)
        {
            var x = -165 + (110 * suit);
            art.Card(suit, 11, x - 6, -19);
            art.Card(suit, 12, x - 3, -22);
            art.Card(suit, 13, x, -25);
        }

        art.Icon("Icons/trophy", 0, 86, 60, ArrowColor);
        art.Icon("Icons/star", -62, 80, 30, ArrowColor);
        art.Icon("Icons/star", 62, 80, 30, ArrowColor);
    }

    /// <summary>A column built down in alternating colours, and the red ten going onto its black jack.</summary>
    private static void Columns(Art art)
    {
        art.Card(Spades, 13, -120, 40);
        art.Card(Hearts, 12, -120, 4);
        art.Card(Clubs, 11, -120, -32);
        art.Card(Diamonds, 10, 165, -40, rotation: -8);
        art.Arrow(new Vector2(112, -48), new Vector2(-62, -58));
    }

    /// <summary>A card leaves its column for the foundation of its suit, which already holds the ace and the two.</summary>
    private static void Foundations(Art art)
    {
        art.Back(-170, 26);
        art.Card(Hearts, 3, -170, -10);
        art.Image("Slot/foundation/" + Hearts, 160, 0, CardSize);
        art.Card(Hearts, 1, 156, 4);
        art.Card(Hearts, 2, 160, 0);
        art.Arrow(new Vector2(-118, -8), new Vector2(106, 0));
    }

    /// <summary>The stock beside the waste it turns cards onto, one at a time and three at a time.</summary>
    private static void Stock(Art art)
    {
        StockPile(art, -225, 28);
        art.Card(Spades, 7, -120, 28);
        art.Label("tutorial.draw_one", -172, -72);

        StockPile(art, 65, 28);
        art.Card(Diamonds, 4, 165, 28);
        art.Card(Clubs, 9, 197, 28);
        art.Card(Hearts, 12, 229, 28);
        art.Label("tutorial.draw_three", 147, -72);
    }

    private static void StockPile(Art art, float x, float y)
    {
        art.Back(x - 4, y + 4);
        art.Back(x - 2, y + 2);
        art.Back(x, y);
    }

    /// <summary>A tap on a card sends it to its best place: here the foundation of its suit.</summary>
    private static void Tap(Art art)
    {
        art.Back(-170, 30);
        art.Card(Clubs, 5, -170, -6);
        art.Image("Slot/foundation/" + Clubs, 160, 10, CardSize);
        art.Card(Clubs, 4, 160, 10);
        art.Arrow(new Vector2(-112, 0), new Vector2(104, 10));
        art.Image("UI/circle", -166, -20, new Vector2(86, 86), TouchColor.WithAlpha(0.35f));
        art.Image("UI/circle", -166, -20, new Vector2(34, 34), TouchColor);
    }

    /// <summary>The three helpers of the bottom bar.</summary>
    private static void Help(Art art)
    {
        art.ToolButton("Icons/new", "bar.new", -190, 0);
        art.ToolButton("Icons/hint", "bar.hint", 0, 0);
        art.ToolButton("Icons/undo", "bar.undo", 190, 0);
    }

    /// <summary>Places the pieces of one picture; every piece is a plain view, so nothing in a picture takes input.</summary>
    private sealed class Art(View picture, CardFacesSet faces, string back)
    {
        private int _count;

        /// <summary>A face-up card by suit (0 spades, 1 hearts, 2 clubs, 3 diamonds) and rank 1..13.</summary>
        public void Card(int suit, int rank, float x, float y, float rotation = 0)
        {
            Piece(faces.GetSpriteFor(rank, (Velmor.Model.Enum.CardTypeEnum)suit)!, x, y, rotation);
        }

        public void Back(float x, float y) => Piece(back, x, y, 0);

        public View Image(string image, float x, float y, Vector2 size, Rgba? color = null, float rotation = 0)
        {
            var view = picture.AddChild("Piece_" + _count++);
            view.Image = image;
            view.Size = size;
            view.LocalPosition = new Vector3(x, y, 0);
            view.RotationZ = rotation;
            view.Color = color ?? Rgba.White;
            return view;
        }

        public void Icon(string icon, float x, float y, float size, Rgba color) => Image(icon, x, y, new Vector2(size, size), color);

        public void Label(string key, float x, float y)
        {
            var label = picture.AddChild("Caption_" + _count++);
            label.Size = new Vector2(220, 32);
            label.LocalPosition = new Vector3(x, y, 0);
            label.Localized(key);
            label.FontSize = 24;
            label.Bold = true;
            label.TextColor = UiFactory.DimInk;
        }

        /// <summary>A straight arrow with its head at the end point.</summary>
        public void Arrow(Vector2 from, Vector2 to)
        {
            const float HeadSize = 40f;
            const float Thickness = 8f;
            var delta = to - from;
            var length = delta.Length();
            var direction = delta / length;
            var angle = MathF.Atan2(delta.Y, delta.X) * 180f / MathF.PI;

            // The head's triangle points right and sits a little right of its box's centre; its tip
            // is at 0.29 of the box to the right.
            var headCentre = to - (direction * HeadSize * 0.29f);
            var shaftEnd = to - (direction * HeadSize * 0.45f);
            var shaftLength = (shaftEnd - from).Length();
            var shaftCentre = (from + shaftEnd) / 2f;
            Image("UI/white", shaftCentre.X, shaftCentre.Y, new Vector2(shaftLength, Thickness), ArrowColor, angle);
            Image("Icons/play", headCentre.X, headCentre.Y, new Vector2(HeadSize, HeadSize), ArrowColor, angle);
        }

        /// <summary>A likeness of a bottom-bar button: icon above caption.</summary>
        public void ToolButton(string icon, string captionKey, float x, float y)
        {
            var button = Image("UI/button_dark", x, y, new Vector2(150, 96));
            var iconView = button.AddChild("Icon");
            iconView.Image = icon;
            iconView.Size = new Vector2(44, 44);
            iconView.LocalPosition = new Vector3(0, 14, 0);
            var label = button.AddChild("Caption");
            label.Size = new Vector2(150, 30);
            label.LocalPosition = new Vector3(0, -28, 0);
            label.Localized(captionKey);
            label.FontSize = 24;
            label.TextColor = UiFactory.Ink;
        }

        private void Piece(string image, float x, float y, float rotation)
        {
            // The shadow goes first so that the card is drawn above it.
            Image("Shadow", x + 1.5f, y - 3f, CardSize + new Vector2(8, 8), rotation: rotation);
            Image(image, x, y, CardSize, rotation: rotation);
        }
    }
}
