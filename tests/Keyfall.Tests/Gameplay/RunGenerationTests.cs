/*
 * Checks how a loaded tile list becomes tiles on the board: their columns, heights, flags and
 * scores. Most tests load a small list through BoardKit, which generates the first ten tiles at
 * once, and then read kit.Active in the order of generation. Short lists are used on purpose,
 * because generation wraps round to the start of the song when the list runs out.
 */
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

public class RunGenerationTests
{
    [Fact]
    public void Ten_tiles_are_placed_first_at_column_zero_then_stacked_by_height_with_the_lead_in_gap()
    {
        var kit = new BoardKit();
        kit.Load(BoardKit.Normals(20));
        Assert.Equal(KeyfallGamePlay.GameStage.Initialized, kit.Game.CurrentGameStage);
        Assert.Equal(KeyfallGamePlay.TilesOnBoard, kit.Active.Count);
        Assert.Equal(0, kit.Active[0].IndexColumn);
        // The first tile stands half a tile (2.4) plus the lead-in of 15 up, at 17.4; each later
        // one is a full 4.8 above the one before.
        Assert.Equal(0.5f * 4.8f + 15f, kit.Active[0].TransformValue.LocalPosition.Y, 3);
        for (var i = 1; i < kit.Active.Count; i++)
            Assert.Equal(kit.Active[i - 1].TransformValue.LocalPosition.Y + 4.8f, kit.Active[i].TransformValue.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Two_normal_tiles_in_a_row_never_share_a_column(int seed)
    {
        var kit = new BoardKit(seed: seed);
        kit.Load(BoardKit.Normals(5));
        var columns = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            // The column is read before the next tile is made, so the first entry belongs to the
            // last tile that Load placed.
            columns.Add(kit.Run.LastColumn);
            kit.Run.GenerateNextTile();
        }
        for (var i = 1; i < columns.Count; i++) Assert.NotEqual(columns[i - 1], columns[i]);
        // Without this, a generator that only swapped between two columns would pass the check
        // above.
        Assert.Equal(4, columns.Distinct().Count());
    }

    [Fact]
    public void Dual_tiles_pair_two_columns_apart_and_a_third_begins_a_new_pair_beside_it()
    {
        var kit = new BoardKit();
        var tiles = new List<TileData>
        {
            BoardKit.Tile(TileType.Normal, 0, 0.5f),
            BoardKit.Tile(TileType.Normal, 0.5f, 0.5f, 62, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 0.5f, 0.5f, 62, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 1.0f, 0.5f, 64, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 1.0f, 0.5f, 64, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 1.5f, 0.5f, 65),
        };
        kit.Load(tiles);
        var a = kit.Active;
        // 1 and 2 are a pair; 3 starts a new pair next to 2's column; 4 is its partner.
        Assert.Equal(a[1].TransformValue.LocalPosition.Y, a[2].TransformValue.LocalPosition.Y, 4);
        // The partner's column wraps round: a tile in column 3 is paired with one in column 1.
        Assert.Equal((a[1].IndexColumn + 2) % 4, a[2].IndexColumn);
        Assert.True(a[3].TransformValue.LocalPosition.Y > a[2].TransformValue.LocalPosition.Y);
        // Adding 4 keeps the remainder from going negative. From column 3 to 0 gives 1 and from 0
        // to 3 gives 3, so the outer columns count as neighbours.
        var d = (a[3].IndexColumn - a[2].IndexColumn + 4) % 4;
        Assert.True(d is 1 or 3, "a new pair begins in a neighbour column");
        Assert.Equal(a[3].TransformValue.LocalPosition.Y, a[4].TransformValue.LocalPosition.Y, 4);
        Assert.Equal((a[3].IndexColumn + 2) % 4, a[4].IndexColumn);
        Assert.True(a[4].DualAccent!.Enabled && !a[0].DualAccent!.Enabled);
    }

    [Fact]
    public void The_song_repeats_with_a_sixty_unit_gap_and_flags_the_first_and_last_tiles()
    {
        var kit = new BoardKit();
        kit.Load(BoardKit.Normals(4));
        var a = kit.Active;
        Assert.True(a[0].IsFirstNote);
        Assert.True(a[3].IsLastNote && !a[3].IsFirstNote);
        Assert.True(a[4].IsFirstNote && !a[4].IsLastNote);
        // The second pass uses the same TileData object as the first, so anything written to it is
        // seen by both passes.
        Assert.Same(kit.Game.ListTilesData[0], a[4].TileData);
        // The gap of 60 comes on top of the usual 4.8, and only where the song starts over; the
        // next tile is back to 4.8.
        Assert.Equal(a[3].TransformValue.LocalPosition.Y + 4.8f + 60f, a[4].TransformValue.LocalPosition.Y, 3);
        Assert.Equal(a[4].TransformValue.LocalPosition.Y + 4.8f, a[5].TransformValue.LocalPosition.Y, 3);
        Assert.True(a[8].IsFirstNote);
    }

    [Fact]
    public void Long_tile_scores_round_half_even_of_twice_its_duration_and_is_at_most_six_tiles_high()
    {
        var kit = new BoardKit();
        var tiles = new List<TileData>
        {
            BoardKit.Tile(TileType.LongNote, 0, 1.25f),
            BoardKit.Tile(TileType.LongNote, 1.25f, 6.0f),
            BoardKit.Tile(TileType.Normal, 7.25f, 0.5f),
        };
        kit.Load(tiles);
        Assert.Equal(2, tiles[0].Score); // 2.5 rounds to the even 2
        // The score follows the full six seconds, although the height below is capped.
        Assert.Equal(12, tiles[1].Score);
        Assert.Equal(1, tiles[2].Score);
        var tall = Assert.IsType<NoteMulti>(kit.Active[1]);
        // Six seconds at half a second per tile would be 12 tiles high; the cap makes it 6, or
        // 28.8 units.
        Assert.Equal(6 * 4.8f, tall.HeightInUnit, 3);
        // The distance to the next tile follows the duration: 1.25 / 0.5 is 2.5 tiles, or 12
        // units.
        Assert.Equal(1.25f / 0.5f * 4.8f, kit.Active[1].TransformValue.LocalPosition.Y - kit.Active[0].TransformValue.LocalPosition.Y, 3);
        Assert.Equal(6, tall.DotCount); // two per second of its three capped seconds
    }

    [Fact]
    public void An_empty_tile_list_is_a_failed_load()
    {
        var kit = new BoardKit();
        Assert.False(kit.Board.Load(new List<TileData>(), 0.5f));
        Assert.Equal(KeyfallGamePlay.GameStage.None, kit.Game.CurrentGameStage);
        Assert.Empty(kit.Active);
        // Stepping frames after the failed load must not create a run or tiles later on.
        kit.Step(5);
        Assert.Null(kit.Game.Run);
        Assert.Empty(kit.Active);
    }

    [Fact]
    public void Tile_types_without_an_object_are_skipped()
    {
        var kit = new BoardKit();
        var tiles = BoardKit.Normals(3);
        // The list is now four long with the heart second, so it comes up again on each pass.
        tiles.Insert(1, new TileData { Type = TileType.Heart, Duration = 0.5f });
        kit.Load(tiles);
        // Ten generated, the heart at indices 1, 5 and 9 made nothing.
        Assert.Equal(7, kit.Active.Count);
        Assert.DoesNotContain(kit.Active, t => t.TileData.Type == TileType.Heart);
    }
}
