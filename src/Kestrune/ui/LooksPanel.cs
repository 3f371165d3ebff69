using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.UI;

/// <summary>
/// The Looks page: every look and piece set in small, the chosen ones marked, the locked ones
/// under a lock with the level they need. A click on an unlocked one picks it at once, so the
/// screen behind changes while the page is open; the settings file keeps the choice.
/// </summary>
public sealed class LooksPanel : UIPanel
{
    /// <summary>One look or piece set on the page.</summary>
    public sealed class Entry
    {
        /// <summary>Its settings value.</summary>
        public string key = "";
        public int level;
        /// <summary>The ring shown while it is the chosen one.</summary>
        public GameObject? chosen;
        /// <summary>The lock and its level, shown while the player's level is below it.</summary>
        public GameObject? locked;
        public Button? button;
    }

    public readonly List<Entry> entries = new();

    private int _shownLevel = -1;
    private Look? _shownLook;
    private PieceSet? _shownPieces;

    public override void Show(bool instant = false)
    {
        Looks.WantPreviews();
        base.Show(instant);
        _shownLevel = -1;
        Refresh();
    }

    protected internal override void Update(float dt)
    {
        base.Update(dt);
        Refresh();
    }

    private void Refresh()
    {
        int level = Looks.SavedLevel();
        if (level == _shownLevel && _shownLook == Looks.current && _shownPieces == Looks.pieces) return;
        _shownLevel = level;
        _shownLook = Looks.current;
        _shownPieces = Looks.pieces;
        foreach (var e in entries)
        {
            e.locked?.SetActive(e.level > level);
            e.chosen?.SetActive(e.key == Looks.current.key || e.key == Looks.pieces.key);
        }
    }

    /// <summary>Picks a look or set; a locked one stays as it is.</summary>
    public void OnClickEntry(string key)
    {
        if (!Looks.Pick(Services.Settings, key, Looks.SavedLevel())) return;
        Refresh();
    }

    public void OnClickDone() => Hide(false);
}
