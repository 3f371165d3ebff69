/*
 * Compares the art of the looks and piece sets with each other and with the atlas that holds it.
 * Default serves as the reference for sizes and for the round pieces, and Of draws any other
 * pairing by its keys. MeanDifference judges whole images by their bytes, while Apart judges the
 * outline masks that Silhouette makes. The atlas test shows that a cell built alone by
 * AtlasImage.Cell equals the bytes at its place in the packed atlas, level by level, which is what
 * allows a sprite to be replaced in place.
 */
using Kestrune.Art;
using Kestrune.View;

namespace Kestrune.Tests.Art;

/// <summary>Each look's and each piece set's art: made, of the game's own sizes, and unlike the others.</summary>
public sealed class LookArtTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case; this way the
    /// reference is drawn once for all of them.
    /// </summary>
    private static readonly IReadOnlyList<SpriteImage> Default = ArtLibrary.LookSprites(Looks.Default, Looks.DefaultPieces);

    public static TheoryData<string, string> Pairs()
    {
        var d = new TheoryData<string, string>();
        foreach (var l in Looks.all)
            foreach (var p in Looks.piece_sets) d.Add(l.key, p.key);
        return d;
    }

    /// <summary>
    /// Both keys must exist: the exclamation marks only quiet the compiler and do not check for
    /// null.
    /// </summary>
    private static IReadOnlyList<SpriteImage> Of(string look, string pieces) =>
        ArtLibrary.LookSprites(Looks.FindLook(look)!, Looks.FindPieces(pieces)!);

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_look_makes_the_same_sprites_at_the_same_sizes_so_the_atlas_keeps_its_places(string look, string pieces)
    {
        var made = Of(look, pieces);
        // Order is compared along with names, sizes and scale, so a look that yields the same
        // sprites in another sequence fails as well.
        Assert.Equal(Default.Select(s => (s.Name, s.Width, s.Height, s.PixelsPerUnit)), made.Select(s => (s.Name, s.Width, s.Height, s.PixelsPerUnit)));
        // Index 3 of each group of four is alpha, so this asks for at least one pixel that is not
        // fully clear.
        Assert.All(made, s => Assert.Contains(s.Rgba.Where((_, i) => i % 4 == 3), a => a > 0));
    }

    [Fact]
    public void Each_look_paints_its_backdrop_side_board_and_tiles_its_own_way()
    {
        // The piece set is held constant, so whatever differs between two lists comes from the
        // look.
        var all = Looks.all.Select(l => ArtLibrary.LookSprites(l, Looks.DefaultPieces)).ToList();
        foreach (var name in new[] { "bg/backdrop", "bg/side", "board/frame", "board/cell" })
            for (int a = 0; a < all.Count; a++)
                for (int b = a + 1; b < all.Count; b++)
                {
                    var sa = all[a].Single(s => s.Name == name).Rgba;
                    var sb = all[b].Single(s => s.Name == name).Rgba;
                    // a tile is near white in every look: its tint is what differs
                    Assert.True(MeanDifference(sa, sb) > (name == "board/cell" ? 0.8 : 3), $"{name} of {Looks.all[a].key} and {Looks.all[b].key} are nearly alike");
                }
        // the pieces belong to the set, not the look
        Assert.True(all[0].Where(s => s.Name.StartsWith("icon/")).Zip(all[^1].Where(s => s.Name.StartsWith("icon/")))
            .All(p => p.First.Rgba.AsSpan().SequenceEqual(p.Second.Rgba)));
    }

    private static readonly string[] Icons = ["Controller", "Hover", "Skate", "Cube", "Computer", "Cassette", "Jacket"];

    /// <summary>Where a piece covers its sprite: its outline, with no colour to go by.</summary>
    private static bool[] Silhouette(SpriteImage s) => Enumerable.Range(0, s.Width * s.Height).Select(i => s.Rgba[i * 4 + 3] > 160).ToArray();

    /// <summary>
    /// One minus shared over combined area, for masks of equal length. Two empty masks give NaN,
    /// which is not greater than any threshold, so the callers' assertions fail.
    /// </summary>
    private static double Apart(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        return 1 - both / (double)either;
    }

    [Fact]
    public void Gems_are_told_apart_by_their_outlines_alone_and_unlike_the_round_pieces()
    {
        var gems = Of("night", "gems").Where(s => s.Name.StartsWith("icon/")).ToDictionary(s => s.Name);
        var round = Default.Where(s => s.Name.StartsWith("icon/")).ToDictionary(s => s.Name);
        var outlines = Icons.Select(n => Silhouette(gems["icon/" + n])).ToArray();
        for (int a = 0; a < outlines.Length; a++)
        {
            // For a sprite of 256 by 256 this means more than 14417 covered pixels.
            Assert.True(outlines[a].Count(b => b) > 0.22 * outlines[a].Length, $"the {Icons[a]} gem is too small for its cell");
            for (int b = a + 1; b < outlines.Length; b++)
                Assert.True(Apart(outlines[a], outlines[b]) > 0.12, $"the {Icons[a]} and {Icons[b]} gems have nearly one outline");
        }
        // the round pieces all share one outline; every gem's differs from it
        foreach (var n in Icons)
            Assert.True(Apart(Silhouette(gems["icon/" + n]), Silhouette(round["icon/" + n])) > 0.12, $"the {n} gem is as round as its piece");
    }

    [Fact]
    public void A_sprite_drawn_again_in_place_matches_the_atlas_packed_with_it()
    {
        var (night, _) = ArtLibrary.Generate();
        var (ember, _) = ArtLibrary.Generate(Looks.FindLook("ember")!, Looks.FindPieces("gems")!);
        using var a = AtlasImage.Pack(night.Select(ArtLibrary.ForAtlas).ToList());
        using var b = AtlasImage.Pack(ember.Select(ArtLibrary.ForAtlas).ToList());
        // Equal entries mean that look and piece set leave names, sizes and places unchanged, so a
        // position found in one atlas holds in the other.
        Assert.Equal(a.Entries, b.Entries);
        foreach (var s in ArtLibrary.LookSprites(Looks.FindLook("ember")!, Looks.FindPieces("gems")!))
        {
            var e = b.Entries.Single(x => x.Name == s.Name);
            // The levels of the cell lie one after another in a single array; cw and ch are the
            // size of the first.
            var (levels, cw, ch) = AtlasImage.Cell(s);
            // Two offsets advance side by side: at through the cell's own array, levelStart
            // through the whole atlas.
            long at = 0, levelStart = 0;
            for (int l = 0, w = cw, h = ch, aw = b.Width, ah = b.Height; l < AtlasImage.CellLevels; l++)
            {
                // Each level halves the position: a cell corner at 64 moves to 32, then 16.
                int cx = (e.X - AtlasImage.Pad) >> l, cy = (e.Y - AtlasImage.Pad) >> l;
                for (int y = 0; y < h; y++)
                {
                    // A cell row is w pixels long, but the next one lies a full atlas width
                    // further on, so rows are compared one at a time.
                    var row = b.Bytes(levelStart + ((long)(cy + y) * aw + cx) * 4, w * 4);
                    Assert.True(row.SequenceEqual(levels.AsSpan((int)(at + (long)y * w * 4), w * 4)), $"{s.Name}, level {l}, row {y}");
                }
                // Both offsets must move past the current level before the sizes are halved, or
                // they would skip by the size of the next level.
                at += (long)w * h * 4;
                levelStart += (long)aw * ah * 4;
                w /= 2; h /= 2; aw = Math.Max(1, aw / 2); ah = Math.Max(1, ah / 2);
            }
        }
    }

    [Fact]
    public void The_looks_page_has_a_picture_of_each_look_and_set_as_its_catalogue_says()
    {
        var made = Previews.Make();
        // The comparison is ordered, so the pictures must come out in the catalogue's sequence.
        Assert.Equal(Previews.Catalogue(), made.Select(s => (s.Name, s.Width, s.Height)));
        var looks = made.Where(s => s.Name.StartsWith("look/")).ToList();
        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
                Assert.True(MeanDifference(looks[a].Rgba, looks[b].Rgba) > 3, $"{looks[a].Name} and {looks[b].Name} are nearly alike");
        var sets = made.Where(s => s.Name.StartsWith("pieces/")).ToList();
        Assert.True(MeanDifference(sets[0].Rgba, sets[1].Rgba) > 3);
    }

    /// <summary>
    /// Averages over all bytes, alpha included, and expects b to be at least as long as a. If one
    /// channel differs by 12 everywhere and the others agree, the mean is 3, which does not pass a
    /// limit of more than 3.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / (double)a.Length;
    }
}
