using Kestrune.Platform;

namespace Kestrune.View;

/// <summary>The board's tiles in the look's two checker tints, and again whenever the player picks another look.</summary>
public sealed class LookTiles : Component
{
    /// <summary>The tiles row by row, nine to a row; the top left one is light.</summary>
    public SpriteRenderer[] tiles = [];

    protected internal override void Awake() => Looks.changed += Apply;

    protected internal override void Start() => Apply();

    protected internal override void OnDestroy() => Looks.changed -= Apply;

    private void Apply()
    {
        var look = Looks.current;
        var light = Color.FromHex(look.cell_light, Look.CellAlpha);
        var dark = Color.FromHex(look.cell_dark, Look.CellAlpha);
        for (int i = 0; i < tiles.Length; i++)
            tiles[i].color = (i % 9 + i / 9) % 2 == 0 ? light : dark;
    }
}
