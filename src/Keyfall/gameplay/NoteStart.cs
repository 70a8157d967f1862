/*
 * Builds the run's start tile out of two sprites and a text label, then sizes, recolours or hides
 * it. BuildVisuals has to run first, because Place and ChangeEndlessNote use the sprite and label
 * it creates without null checks. Place makes the tile clickable, and Hide undoes that and
 * deactivates the object.
 */
using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>The start tile: its press starts the run.</summary>
public sealed class NoteStart : NoteSimple
{
    public TextRenderer Label = null!;

    protected override void BuildVisuals()
    {
        NoteNormal = MakeSprite("Normal", BoardLook.OrderTile);
        NoteNormal.Color = BoardLook.Accent;
        // The lower gradient colour is the accent moved a quarter of the way to black.
        NoteNormal.GradientBottom = Color.Lerp(BoardLook.Accent, Color.Black, 0.25f);
        NoteNormal.Shadow = 0.12f;
        NoteActived = MakeSprite("Actived", BoardLook.OrderTileOverlay);
        NoteActived.Enabled = false;
        var text = new GameObject("Label", Transform);
        Label = text.AddComponent<TextRenderer>();
        Label.Text = "START";
        Label.FontSize = 0.8f;
        Label.Weight = FontWeight.ExtraBold;
        Label.Color = Color.White;
        Label.SortingOrder = BoardLook.OrderText;
    }

    /// <summary>Places the start tile in a column with its bottom at a board height.</summary>
    public void Place(int column, float bottom)
    {
        IsFirstNote = true;
        IndexColumn = column;
        TransformValue.LocalPosition = new Vector3(Board.ColumnCentre(column), bottom, 0);
        HeightInUnit = KeyfallGamePlay.DefaultSizeTileY;
        SizeBody(NoteNormal, KeyfallGamePlay.DefaultSizeTileX, HeightInUnit);
        // The tile's origin is its bottom edge, so half the height centres the label vertically.
        Label.Transform.LocalPosition = new Vector3(0, HeightInUnit / 2f, 0);
        IsClickableValue = true;
        IsFinish = false;
    }

    /// <summary>The run started: the start tile goes.</summary>
    public void Hide()
    {
        IsClickableValue = false;
        GameObject.SetActive(false);
    }

    /// <summary>Endless mode: the start tile shows the endless picture.</summary>
    public void ChangeEndlessNote()
    {
        Label.Text = "ENDLESS";
        NoteNormal.Color = BoardLook.DualAccent;
        NoteNormal.GradientBottom = Color.Lerp(BoardLook.DualAccent, Color.Black, 0.3f);
    }

    public override void ChangeThemes(TileTheme? themes)
    {
        Theme = themes;
        // Only switches to the endless look: a null or ordinary theme is stored but leaves the
        // current text and colours unchanged.
        if (themes is { IsEndlessPicture: true }) ChangeEndlessNote();
    }
}
