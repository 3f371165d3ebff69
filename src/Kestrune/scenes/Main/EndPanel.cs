/*
 * Assembles the end of match card and stores each part in the EndGamePanel, which fills and
 * switches them later. BuildEndPanel lays the card out downwards from its top edge, while the
 * buttons, the watch row and the unlock pill hang from its foot, so a change of height moves only
 * the second group. The victory and eliminated headings share the same space above the stats.
 * BuildNewLook, BuildWatchRow and BuildEndBests add their parts to the same card and panel, so
 * both must exist before they are called.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The end of match panel: victory or who knocked the player out, rank and score, experience, the figures.</summary>
public static partial class MainView
{
    /// <summary>
    /// WatchRow makes the card 150 taller, and half of it is taken off the centre's height so that
    /// only the foot moves: the top was 20 + 1240 / 2 = 640 and is now -55 + 1390 / 2 = 640.
    /// </summary>
    private static void BuildEndPanel(GameObject overlay)
    {
        // the card's top stays where it was; its foot has room for Watch or the winner's name
        var (end, card) = SceneParts.CardPanel<EndGamePanel>(overlay, "End of match", V(860, 1240 + WatchRow), V(0, 20 - WatchRow / 2));
        var anim = card.AddComponent<Animator>();
        var pop = new AnimClip("Pop", 0.45f);
        // Ease.Back overshoots full size a little before it settles, which gives the card its pop.
        pop.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.82f, 0.82f, 1)).Key(0.45f, Vector3.One, Ease.Back);
        anim.AddClip(pop);
        anim.entry = "Pop";
        end.gameover = anim;
        var chime = card.AddComponent<AudioSource>();
        chime.clip = Assets.GetClip("levelup");
        chime.volume = 0.7f;
        // Nothing plays the chime here; the panel gets the source and decides when.
        end.level_up = chime;

        var top = V(0.5f, 1);
        // the verdict, "Victory!" or the killer's name, stands on one line under the trophy
        const float TrophyTop = -40, TrophySize = 300, VerdictY = TrophyTop - TrophySize;
        var trophy = UIBuild.Rect(card, "Trophy", top, V(0, TrophyTop), V(TrophySize, TrophySize));
        UIBuild.Image(trophy, Assets.GetSprite("ui/trophy"), Color.white).preserveAspect = true;
        end.trophy = trophy;
        // VerdictY is -40 - 300 = -340, right under the trophy; the 120 high line then ends at
        // -460, 10 above the stats.
        end.win_text = UIBuild.Text(card, "Win", "Victory!", 92, top, V(0, VerdictY), V(780, 120), Palette.Gold);
        end.win_text.bold = true;
        end.win_text.outline = Palette.GoldOutline.WithAlpha(0.5f);

        // the skull, its caption, the killer's name and why: all above the stats
        const float SkullTop = -50, SkullSize = 160, KillerY = -282, ReasonY = -372;
        // Holds only the skull and the caption. The killer's name and the reason are children of
        // the card itself, so hiding this object does not hide them.
        var killedBy = UIBuild.Rect(card, "Killed by", top, V(0, SkullTop), V(780, 400));
        var skull = UIBuild.Rect(killedBy, "Skull", top, V(0, 0), V(SkullSize, SkullSize));
        UIBuild.Image(skull, Assets.GetSprite("ui/skull"), Palette.Ink).preserveAspect = true;
        UIBuild.Text(killedBy, "Caption", "Eliminated by", 44, top, V(0, -SkullSize - 8), V(760, 60), Palette.InkSoft);
        end.killed_by = killedBy;
        // The heading is packed tightly: the caption ends at -278, the name runs from -282 to -366
        // and the reason from -372 to -462, with the stats starting at -470. Making one taller
        // means moving those below it.
        end.killed_by_text = UIBuild.Text(card, "Killer", "", 64, top, V(0, KillerY), V(780, 84), Palette.Red);
        end.killed_by_text.bold = true;
        NameFit.On(end.killed_by_text);
        end.out_reason = UIBuild.Text(card, "Why", "", 34, top, V(0, ReasonY), V(780, 90), Palette.InkSoft);
        end.out_reason.bold = true;
        // one line says why; a close call's margin takes the second

        var stats = UIBuild.Rect(card, "Stats", top, V(0, -470), V(780, 200));
        UIBuild.Image(stats, Assets.GetSprite("ui/panel"), Palette.Tile, ImageType.Sliced);
        var rankCol = Area(stats, "Rank column", V(0, 0), V(0.5f, 1), 10);
        Caption(rankCol, "RANK", V(0, 0.68f), V(1, 0.92f), 36, Palette.InkSoft);
        end.rank = Caption(rankCol, "", V(0, 0.05f), V(1, 0.7f), 92, Palette.Ink);
        var scoreCol = Area(stats, "Score column", V(0.5f, 0), V(1, 1), 10);
        Caption(scoreCol, "SCORE", V(0, 0.68f), V(1, 0.92f), 36, Palette.InkSoft);
        end.score = Caption(scoreCol, "", V(0, 0.05f), V(1, 0.7f), 80, Palette.Ink);

        var level = UIBuild.Rect(card, "Level", top, V(0, -720), V(760, 120));
        var badge = UIBuild.Rect(level, "Badge", V(0, 0.5f), V(0, 0), V(120, 120));
        UIBuild.Image(badge, Assets.GetSprite("ui/circle"), Palette.Violet);
        end.level_text = UIBuild.Text(UIBuild.Fill(badge, "Number", 14), "0", 56, Color.white);
        end.level_text.bold = true;
        // Starts 20 right of the 120 wide badge and ends at 740, inside the row's 760.
        var barBg = UIBuild.Rect(level, "Bar", V(0, 0.5f), V(140, -8), V(600, 60), V(0, 0.5f));
        UIBuild.Image(barBg, Assets.GetSprite("ui/bar_bg"), Palette.TrackLight, ImageType.Sliced);
        var fill = UIBuild.Fill(barBg, "Fill", 6);
        end.level_fill = UIBuild.Image(fill, Assets.GetSprite("ui/bar_fill"), Palette.Green, ImageType.Sliced);
        end.level_fill.fillMethod = FillMethod.Horizontal;
        end.max_level = UIBuild.Text(level, "Caption", "XP", 34, V(0, 1), V(150, 6), V(400, 44), Palette.InkSoft, TextAnchor.MiddleLeft);
        end.max_level.bold = true;

        end.xp_gained = UIBuild.Text(level, "Gained", "", 36, V(1, 1), V(-10, 6), V(300, 44), Palette.Green, TextAnchor.MiddleRight);
        end.xp_gained.bold = true;
        // Lies across the top of the level row, over the space between it and the stats, and rises
        // 40 while it shows.
        var burst = UIBuild.Rect(card, "Level up", top, V(0, -676), V(700, 110));
        var burstLabel = burst.AddComponent<RichLabel>();
        burstLabel.fontSize = 72;
        burstLabel.bold = true;
        burstLabel.outline = Palette.GoldOutline.WithAlpha(0.7f);
        burstLabel.outlineWidth = 6;
        burst.AddComponent<AlphaGroup>();
        end.level_up_burst = burst.AddComponent<PopText>();
        end.level_up_burst.lifetime = 1.6f;
        end.level_up_burst.rise = 40f;

        var figuresGo = UIBuild.Rect(card, "Figures", top, V(0, -870), V(780, 150));
        UIBuild.Image(figuresGo, Assets.GetSprite("ui/panel"), Palette.Well, ImageType.Sliced);
        var figures = figuresGo.AddComponent<EndFigures>();
        // Makes one of five equal columns and returns its value label. Dividing by 5f keeps the
        // fractions: column 2 runs from 0.4 to 0.6 of 780, so it is 156 wide and centred on 0.
        Label Figure(int i, string caption)
        {
            var col = Area(figuresGo, caption, V(i / 5f, 0), V((i + 1) / 5f, 1), 6);
            Caption(col, caption, V(0, 0.06f), V(1, 0.36f), 24, Palette.InkSoft);
            return Caption(col, "0", V(0, 0.36f), V(1, 0.94f), 50, Palette.Ink);
        }
        // BuildEndBests puts its tags at x -312, 0 and 156, the centres of columns 0, 2 and 3.
        // Reordering these figures means changing those offsets as well.
        figures.time_survived = Figure(0, "SURVIVED");
        figures.lines_made = Figure(1, "LINES");
        figures.best_chain = Figure(2, "BEST CHAIN");
        figures.bombs_fired = Figure(3, "BOMBS");
        figures.outlasted = Figure(4, "OUTLASTED");
        end.figures = figures;

        BuildNewLook(card, end);
        BuildWatchRow(card, end);
        BuildEndBests(card, end);
        // The two buttons leave a gap of 30 and together span -375 to 375, the 750 width of the
        // Watch button. WatchRow lifts them to 220 to make room for it.
        UIBuild.Button(card, "Restart", "Play again", V(0.5f, 0), V(-195, 70 + WatchRow), V(360, 140), Palette.Green, end.OnClickRestart);
        UIBuild.Button(card, "Quit", "Menu", V(0.5f, 0), V(195, 70 + WatchRow), V(360, 140), Palette.Blue, end.OnClickQuit);
    }

    /// <summary>The card's foot, under the buttons: Watch comes after the panel's own choices.</summary>
    private const float WatchRow = 150;

    /// <summary>Watch the rest of the match while it can be watched; the winner's name once it is over.</summary>
    private static void BuildWatchRow(GameObject card, EndGamePanel end)
    {
        var bottom = V(0.5f, 0);
        const float RowY = 60;
        var watch = UIBuild.Button(card, "Watch", "Watch", bottom, V(0, RowY), V(750, 120), Palette.Violet, end.OnClickWatch);
        end.watch_button = watch.gameObject;
        // The button and the winner's name share one place, so both start hidden and only one
        // should show at a time. They are hidden differently: the button through its game object,
        // the name through its label's enabled flag.
        watch.gameObject.SetActive(false);
        end.winner_text = UIBuild.Text(card, "Winner", "", 56, bottom, V(0, RowY), V(750, 110), Palette.Gold);
        end.winner_text.bold = true;
        end.winner_text.outline = Palette.GoldOutline.WithAlpha(0.5f);
        end.winner_text.enabled = false;
        NameFit.On(end.winner_text);
    }

    /// <summary>A pill under the card that names what a level reached in the match unlocked.</summary>
    private static void BuildNewLook(GameObject card, EndGamePanel end)
    {
        // gold like a prize, so it reads as news and not as another button
        var pill = UIBuild.Rect(card, "New look", V(0.5f, 0), V(0, -126), V(760, 100));
        UIBuild.Image(pill, Assets.GetSprite("ui/panel"), Palette.Gold, ImageType.Sliced);
        var text = UIBuild.Text(UIBuild.Fill(pill, "Text", 10), "New look", 50, Palette.Ink);
        text.bold = true;
        end.new_look = pill;
        end.new_look_text = text;
        // The text is a child of the pill, so activating the pill shows both.
        pill.SetActive(false);
    }
}
