using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.View;

/// <summary>How the opponents' boards are ordered around the player's board.</summary>
public enum FieldOrder
{
    /// <summary>By seat: a board never moves, so a rival is easy to follow.</summary>
    Seat = 0,
    /// <summary>By rank, the leader first and the eliminated last.</summary>
    Rank = 1,
}

/// <summary>The colours the field is drawn in, given by the scene so that it reads as the rest of the screen does.</summary>
public struct FieldColours
{
    /// <summary>The leader's rank, ring and crown.</summary>
    public Color gold;
    /// <summary>A board in danger: its rank and pulsing ring, and the flash of its knock-out.</summary>
    public Color red;
    /// <summary>The veil of a menu over the field, at its full strength.</summary>
    public Color dim;
    /// <summary>The names on the labels.</summary>
    public Color caption;
    /// <summary>The ring of the board being watched.</summary>
    public Color watched;
}

/// <summary>
/// One opponent's board as the field shows it, copied from its real grid every frame: the icon
/// and bomb of every cell, how far each piece still has to fall, and what the label says.
/// </summary>
public sealed class Miniature
{
    public Miniature(int player_id, int columns, int rows)
    {
        this.player_id = player_id;
        this.columns = columns;
        this.rows = rows;
        icons = new IconType[columns * rows];
        bombs = new BombType[columns * rows];
        ids = new int[columns * rows];
        fall = new float[columns * rows];
        Array.Fill(ids, -1);
    }

    public readonly int player_id;
    public readonly int columns, rows;
    /// <summary>Icon of each cell, row by row from the top; <see cref="IconType.None"/> for an empty cell.</summary>
    public readonly IconType[] icons;
    public readonly BombType[] bombs;
    /// <summary>Rows each cell's piece is still above its cell, falling into place.</summary>
    public readonly float[] fall;
    // the circle id each cell showed last frame, to tell a fallen piece from one that stayed
    internal readonly int[] ids;
    // the grid's next id last frame: circles from there on are new and enter from above
    internal int next_id = int.MaxValue;
    // whether a piece was still falling into place last frame
    internal bool falling;
    // the name as the match holds it, to notice a change without building the default each frame
    internal string? source_name;

    public string name = "";
    /// <summary>The name as last cut to fit its label (<see cref="FieldView.LabelFor"/>).</summary>
    public string label = "";
    internal int label_width = -1;
    internal float label_font;
    internal string? label_name;
    /// <summary>Live place while in the match, final place once out; 0 before the first ranking.</summary>
    public int rank;
    public int score;
    public bool leader;
    /// <summary>Among the last few survivors, as the player's own board counts danger (<see cref="TheGame.DangerZone"/>).</summary>
    public bool danger;
    public bool eliminated;
    /// <summary>The board the player watches in the column, once out of the match.</summary>
    public bool watched;
    /// <summary>Progress of the knock-out animation, 0 to 1; 1 once it has played.</summary>
    public float knockout = 1f;
    /// <summary>The bomb flash: 1 as the bomb goes off, down to 0.</summary>
    public float flash;
    public BombType flash_type;
    public Color flash_color = Color.white;
    /// <summary>The cell of the bomb that flashed.</summary>
    public int flash_x, flash_y;
    /// <summary>Display slot this frame (see <see cref="FieldLayout.slots"/>).</summary>
    public int slot;
    /// <summary>Goes up whenever the picture of the board changes: a piece, a fall, the knock-out.</summary>
    public int version;

    public IconType IconAt(int x, int y) => icons[y * columns + x];
    public BombType BombAt(int x, int y) => bombs[y * columns + x];

    private static readonly string[] _numbers = Enumerable.Range(0, 1001).Select(i => i.ToString()).ToArray();

    /// <summary>A rank as text without allocating for the usual ranks; "-" for no rank yet.</summary>
    public static string Number(int n) => n <= 0 ? "-" : n < _numbers.Length ? _numbers[n] : n.ToString();
}

/// <summary>
/// The opponents' boards around the player's board in a wide window. It reads the match through
/// the client link, like the rest of the match screen, and keeps for each opponent what its
/// miniature shows; the host lays the slots out with <see cref="Arrange"/> and draws them.
/// Nothing here changes the match, and it listens to no notification: a bomb that fired is seen
/// as a bomb gone from its board.
/// </summary>
public sealed class FieldView : Component
{
    /// <summary>Seconds a bomb's flash lasts.</summary>
    public const float FlashTime = 0.5f;
    /// <summary>Seconds the knock-out animation lasts.</summary>
    public const float KnockoutTime = 0.9f;
    /// <summary>Cells per second a piece falls: twice the big board's pace, which at this size reads as lag.</summary>
    public const float FallSpeed = CircleDot.Speed * 2f;

    private static FieldView? _instance;

    /// <summary>Display order; follows the setting unless a scene or test sets <see cref="followSetting"/> off.</summary>
    public FieldOrder order = FieldOrder.Seat;
    /// <summary>Whether the order and the reduced motion are read from the settings every frame.</summary>
    public bool followSetting = true;
    /// <summary>Every opponent's miniature by seat.</summary>
    public Miniature[] miniatures = [];
    /// <summary>The same miniatures in display order.</summary>
    public Miniature[] shown = [];
    /// <summary>Pieces snap into place and boards do not shake (the reduced-motion setting).</summary>
    public bool reducedMotion;
    /// <summary>How far the pause menu or the end panel is shown, 0 to 1: the field dims with them.</summary>
    public float dim;
    /// <summary>The colours the boards, labels and veil are drawn in.</summary>
    public FieldColours colours;

    private GameData? _data;
    private FieldLayout? _layout;

    public static FieldView? Get() => _instance;

    /// <summary>The field of the loaded scene; none in a scene without one.</summary>
    public static FieldView? Active => _instance is { destroyed: false } f && f.gameObject.activeInHierarchy ? f : null;

    /// <summary>Whether the miniatures show a match yet (the client link has connected).</summary>
    public bool HasMatch => _data != null;

    protected internal override void Awake() => _instance = this;

    /// <summary>Opponents the field is laid out for: those of the match, or those the server will make.</summary>
    public int OpponentCount => miniatures.Length > 0 ? miniatures.Length : Math.Max(0, (GameServer.Current?.nb_players ?? 100) - 1);

    /// <summary>The field's layout in a window of this size, kept until the size or the number of boards changes.</summary>
    public FieldLayout Arrange(int windowWidth, int windowHeight)
    {
        int n = OpponentCount;
        if (_layout != null && _layout.width == windowWidth && _layout.height == windowHeight && _layout.count == n) return _layout;
        return _layout = FieldLayout.For(windowWidth, windowHeight, n);
    }

    /// <summary>The layout the window last asked for; none before it has.</summary>
    public FieldLayout? layout => _layout;

    /// <summary>
    /// The miniature under a point of the game screen (pixels from its bottom-left corner, as the
    /// pointer reads; the field lies beyond the screen's sides); none off every board.
    /// </summary>
    public Miniature? MiniatureAt(Vector3 screen)
    {
        var l = _layout;
        if (l == null || l.slots.Length == 0) return null;
        // the window's pixels: the column's left edge is the screen's, and rows grow downwards
        float x = l.column.x + screen.X, y = l.column.y + l.column.height - screen.Y;
        var slots = l.slots;
        foreach (var m in shown)
        {
            if (m.slot >= slots.Length) continue;
            var b = slots[m.slot].board;
            if (x >= b.x && x < b.right && y >= b.y - slots[m.slot].label.height && y < b.bottom) return m;
        }
        return null;
    }

    /// <summary>Below this size in pixels a name does not read: a label shows the rank alone.</summary>
    public const float ReadableLabel = 9f;

    /// <summary>
    /// Font size of the labels in pixels for a layout. It fills the strip on small boards and
    /// grows more slowly than the board on large ones, so a bigger board gives its name more
    /// characters rather than only bigger ones.
    /// </summary>
    public static float LabelFont(FieldLayout layout) =>
        MathF.Round(MathF.Min(layout.board * FieldLayout.LabelShare * 0.78f, 7f + 0.06f * layout.board));

    /// <summary>Whether the labels of a layout have room for names, or show the rank alone.</summary>
    public static bool ShowsNames(FieldLayout layout) => LabelFont(layout) >= ReadableLabel;

    /// <summary>
    /// The miniature's name cut to a width at a font size; worked out again only when the name,
    /// the width or the size changes.
    /// </summary>
    public static string LabelFor(Miniature m, float width, float font)
    {
        int w = (int)width;
        if (m.label_width == w && m.label_font == font && ReferenceEquals(m.label_name, m.name)) return m.label;
        m.label_width = w;
        m.label_font = font;
        m.label_name = m.name;
        return m.label = Shorten(m.name, w, font, Services.Text);
    }

    /// <summary>The name as it fits a width: whole, or cut with an ellipsis; empty when not even that fits.</summary>
    public static string Shorten(string name, float width, float font, ITextMeasure measure)
    {
        if (measure.Width(name, font) <= width) return name;
        const string ellipsis = "\u2026";
        // the longest prefix that fits with the ellipsis, found by halving
        int lo = 0, hi = name.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure.Width(name[..mid].TrimEnd() + ellipsis, font) <= width) lo = mid;
            else hi = mid - 1;
        }
        if (lo == 0) return measure.Width(ellipsis, font) <= width ? ellipsis : "";
        return name[..lo].TrimEnd() + ellipsis;
    }

    protected internal override void Update(float dt)
    {
        if (followSetting)
        {
            order = Services.Settings.field_order == "rank" ? FieldOrder.Rank : FieldOrder.Seat;
            reducedMotion = Services.Settings.reduced_motion;
        }
        dim = MathF.Max(PanelAlpha(MenuPanel.Get()), PanelAlpha(EndGamePanel.Get()));
        var client = GameClient.Get();
        var data = client?.GetGameData();
        if (client == null || data == null) return;
        if (!ReferenceEquals(data, _data)) Build(data, client.GetPlayerID());
        Refresh(data, dt);
        Sort();
    }

    private static float PanelAlpha(UIPanel? panel) =>
        panel is { gameObject.activeInHierarchy: true } ? panel.GetAlpha() : 0f;

    private void Build(GameData data, int me)
    {
        _data = data;
        var list = new List<Miniature>(data.nb_players);
        for (int id = 0; id < data.players.Length; id++)
        {
            if (id == me) continue;
            var g = data.GetPlayerGrid(id);
            var m = new Miniature(id, g?.size_x ?? data.size_x, g?.size_y ?? data.size_y);
            var p = data.players[id];
            // a board already out when the field first sees it shows no animation
            m.eliminated = p.eliminated;
            list.Add(m);
        }
        miniatures = list.ToArray();
        shown = (Miniature[])miniatures.Clone();
        _layout = null;
    }

    private void Refresh(GameData data, float dt)
    {
        var first = data.GetFirstPlayer();
        int leader = first?.player_id ?? -1;
        int alive = 0;
        foreach (var p in data.players)
            if (!p.eliminated) alive++;
        // before anyone scores the order is only the sort's, so nobody is in danger yet
        int dangerFrom = first is { score: > 0 } && alive >= 2 ? alive - TheGame.DangerZone + 1 : int.MaxValue;
        float fallStep = FallSpeed * dt;
        foreach (var m in miniatures)
        {
            var p = data.players[m.player_id];
            if (!ReferenceEquals(m.source_name, p.name))
            {
                m.source_name = p.name;
                m.name = p.GetName();
            }
            m.rank = p.rank;
            m.score = p.score;
            m.leader = m.player_id == leader && !p.eliminated;
            m.danger = !p.eliminated && p.rank > 1 && p.rank >= dangerFrom;
            if (p.eliminated && !m.eliminated)
            {
                m.knockout = reducedMotion ? 1f : 0f;
                m.version++;
            }
            m.eliminated = p.eliminated;
            if (m.knockout < 1f)
            {
                m.knockout = MathF.Min(1f, m.knockout + dt / KnockoutTime);
                // the finished mark becomes part of the board's picture
                if (m.knockout >= 1f) m.version++;
            }
            if (m.flash > 0f) m.flash = MathF.Max(0f, m.flash - dt / FlashTime);
            var grid = data.grids[m.player_id];
            CopyGrid(m, grid, fallStep);
        }
    }

    // reads the board's own cell arrays: asking for circle objects would make 8,019 of them
    private void CopyGrid(Miniature m, Grid grid, float fallStep)
    {
        int cols = m.columns, rows = m.rows;
        if (grid.columns != cols || grid.rows != rows) return;
        int[] ids = grid.ids, icons = grid.icons;
        byte[] types = grid.types;
        // most boards are still from one frame to the next: three quick comparisons tell
        if (!m.falling && Still(m, ids, icons, types))
        {
            m.next_id = grid.last_circle;
            return;
        }
        bool changed = false, falling = false;
        for (int x = 0; x < cols; x++)
        {
            // new pieces of a column enter from above it, one row apart, like a refill
            int entering = 0;
            for (int y = rows - 1; y >= 0; y--)
            {
                int cell = y * cols + x;
                int id = ids[cell];
                if (m.ids[cell] != id || m.fall[cell] > 0f) changed = true;
                // a bomb leaves a board only by going off, so one that is gone has just fired
                if (m.bombs[cell] != BombType.Normal && m.ids[cell] >= 0 && m.ids[cell] != id && grid.CellOf(m.ids[cell]) < 0)
                    Flash(m, m.bombs[cell], x, y);
                if (id < 0)
                {
                    m.icons[cell] = IconType.None;
                    m.bombs[cell] = BombType.Normal;
                    m.fall[cell] = 0;
                    continue;
                }
                if (m.icons[cell] != (IconType)icons[cell] || m.bombs[cell] != (BombType)types[cell]) changed = true;
                m.icons[cell] = (IconType)icons[cell];
                m.bombs[cell] = (BombType)types[cell];
                if (m.ids[cell] != id)
                    m.fall[cell] = reducedMotion ? 0f : FallFrom(m, x, y, id, ref entering);
                m.fall[cell] = MathF.Max(0f, m.fall[cell] - fallStep);
                falling |= m.fall[cell] > 0f;
            }
            // the ids are written once the column is read, so the searches above see last frame's
            for (int y = 0; y < rows; y++) m.ids[y * cols + x] = ids[y * cols + x];
        }
        m.next_id = grid.last_circle;
        m.falling = falling;
        if (changed) m.version++;
    }

    /// <summary>Whether the grid holds exactly what the miniature shows, every cell filled.</summary>
    private static bool Still(Miniature m, int[] ids, int[] icons, byte[] types)
    {
        // the board's icons run on past its last cell (room for the server's wide compares)
        if (!ids.AsSpan().SequenceEqual(m.ids) || !icons.AsSpan(0, ids.Length).SequenceEqual(MemoryMarshal.Cast<IconType, int>(m.icons))) return false;
        for (int i = 0; i < types.Length; i++)
            if (types[i] != (byte)m.bombs[i] || ids[i] < 0) return false;
        return true;
    }

    /// <summary>Rows a piece that just arrived in (x, y) still has to fall, from where it was seen last.</summary>
    private static float FallFrom(Miniature m, int x, int y, int id, ref int entering)
    {
        int cols = m.columns;
        // a falling piece comes from above, where the cells still hold last frame's state
        for (int yy = y - 1; yy >= 0; yy--)
        {
            int from = yy * cols + x;
            if (m.ids[from] == id) return MathF.Max(0f, y - (yy - m.fall[from]));
        }
        // swapped in from the next column, or moved up: it is there at once
        if (id < m.next_id) return 0f;
        entering++;
        return y + entering;
    }

    private void Sort()
    {
        if (shown.Length != miniatures.Length) shown = (Miniature[])miniatures.Clone();
        if (order == FieldOrder.Seat) Array.Copy(miniatures, shown, miniatures.Length);
        else
        {
            // insertion sort from last frame's order: ranks barely move between frames
            for (int i = 1; i < shown.Length; i++)
            {
                var x = shown[i];
                int j = i - 1;
                while (j >= 0 && RankBefore(x, shown[j]))
                {
                    shown[j + 1] = shown[j];
                    j--;
                }
                shown[j + 1] = x;
            }
        }
        for (int i = 0; i < shown.Length; i++) shown[i].slot = i;
    }

    // survivors hold ranks 1 to n and the eliminated n + 1 upwards, so rank alone orders both;
    // before the first ranking every rank is 0 and seats decide
    private static bool RankBefore(Miniature a, Miniature b) =>
        a.rank != b.rank ? (a.rank == 0 ? int.MaxValue : a.rank) < (b.rank == 0 ? int.MaxValue : b.rank) : a.player_id < b.player_id;

    private static void Flash(Miniature m, BombType type, int x, int y)
    {
        m.flash = 1f;
        m.flash_type = type;
        m.flash_color = BombColour(type);
        m.flash_x = x;
        m.flash_y = y;
    }

    /// <summary>The colour a bomb of this type glows in, as the game's data gives it.</summary>
    public static Color BombColour(BombType type) => TheData.Get()?.GetColor(type) ?? Color.white;

    /// <summary>The miniature of a player; none for the player's own seat or an unknown one.</summary>
    public Miniature? Find(int player_id)
    {
        // seats are in order with one gap (the player's own), so the seat is at most one off
        foreach (int i in (ReadOnlySpan<int>)[player_id - 1, player_id])
            if ((uint)i < (uint)miniatures.Length && miniatures[i].player_id == player_id) return miniatures[i];
        return null;
    }
}
