using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Progression;
using Longshot.Game.Screens;

namespace Longshot.Game.Mission;

/// <summary>
/// The win panel's table of this run against the records: a column per figure with its caption, this run's
/// value and under it the best before, or "NEW BEST" when the run beat (or set) it. A Sniper win shows shots,
/// hits, accuracy, the longest hit and the time; a ride shows its time. The same table is built into each win
/// popup; filling it fills them all.
/// </summary>
public sealed class RecordsTable
{
    public const string RootName = "Records";
    public const string NewBestText = "NEW BEST";
    private const int Columns = 5;
    private const float ColumnWidth = 128f;

    private readonly List<Column[]> _tables = new();
    private readonly List<GameObject> _roots = new();
    private readonly Color _accent;

    public RecordsTable(Color accent)
    {
        _accent = accent;
    }

    /// <summary>The captions, values and best lines in column order of the first table (tests read them).</summary>
    public IReadOnlyList<(string Caption, string Value, string Best)> Shown
    {
        get
        {
            var list = new List<(string, string, string)>();
            if (_tables.Count == 0)
            {
                return list;
            }
            foreach (Column c in _tables[0])
            {
                if (c.Root.ActiveSelf)
                {
                    list.Add((c.Caption.Text, c.Value.Text, c.Best.Text));
                }
            }
            return list;
        }
    }

    /// <summary>Builds a table into <paramref name="card"/> centred on <paramref name="y"/> (empty until filled).</summary>
    public void Add(Transform card, float y)
    {
        GameObject root = SceneKit.Ui(RootName, card);
        SceneKit.Centre(root, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(ColumnWidth * Columns, 96f));
        var columns = new Column[Columns];
        for (int i = 0; i < Columns; i++)
        {
            GameObject col = SceneKit.Ui("Column" + i, root.Transform);
            SceneKit.Centre(col, Vector2.Zero, new Vector2(ColumnWidth * (i + 0.5f), 48f), new Vector2(ColumnWidth, 96f));
            Label caption = SceneKit.Text(col.Transform, "Caption", string.Empty, 18f, SceneKit.SecondaryText, bold: true);
            SceneKit.Centre(caption.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(ColumnWidth, 24f));
            Label value = SceneKit.Text(col.Transform, "Value", string.Empty, 30f, Color.White, bold: true, shadow: true);
            SceneKit.Centre(value.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(ColumnWidth, 36f));
            Label best = SceneKit.Text(col.Transform, "Best", string.Empty, 17f, SceneKit.SecondaryText);
            SceneKit.Centre(best.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(ColumnWidth, 22f));
            columns[i] = new Column(col, caption, value, best);
        }
        root.SetActive(false);
        _tables.Add(columns);
        _roots.Add(root);
    }

    /// <summary>A Sniper win: this run's figures, the record before it and what the run beat.</summary>
    public void ShowSniper(RunFigures run, LevelRecord before, RecordParts beaten)
    {
        int shown = 0;
        Fill(shown++, "SHOTS", Num(run.Shots), before.Exists ? Num(before.Shots) : null, (beaten & RecordParts.Shots) != 0);
        Fill(shown++, "HITS", Num(run.Hits), before.Exists ? Num(before.Hits) : null, (beaten & RecordParts.Hits) != 0);
        Fill(shown++, "ACCURACY", LevelRecords.Percent(run.AccuracyPerMille), before.Exists ? LevelRecords.Percent(before.AccuracyPerMille) : null, (beaten & RecordParts.Accuracy) != 0);
        Fill(shown++, "LONGEST", LevelRecords.Metres(run.LongestCm), before.Exists ? LevelRecords.Metres(before.LongestCm) : null, (beaten & RecordParts.Longest) != 0);
        Fill(shown++, "TIME", LevelRecords.Clock(run.TimeMs), before.Exists ? LevelRecords.Clock(before.TimeMs) : null, (beaten & RecordParts.Time) != 0);
        Finish(shown);
    }

    /// <summary>A ride's win: its time against the course's best before (null: none yet).</summary>
    public void ShowRide(int timeMs, int? bestBeforeMs, bool newBest)
    {
        Fill(0, "TIME", LevelRecords.Clock(timeMs), bestBeforeMs is int b ? LevelRecords.Clock(b) : null, newBest);
        Finish(1);
    }

    private void Fill(int index, string caption, string value, string? best, bool isNew)
    {
        foreach (Column[] table in _tables)
        {
            Column c = table[index];
            c.Root.SetActive(true);
            c.Caption.Text = caption;
            c.Value.Text = value;
            c.Value.Color = isNew ? _accent : Color.White;
            c.Best.Text = isNew ? NewBestText : "best " + best;
            c.Best.Color = isNew ? _accent : SceneKit.SecondaryText;
            c.Best.Bold = isNew;
        }
    }

    /// <summary>Hides the columns past <paramref name="shown"/> and centres the ones in use.</summary>
    private void Finish(int shown)
    {
        for (int t = 0; t < _tables.Count; t++)
        {
            Column[] table = _tables[t];
            for (int i = 0; i < table.Length; i++)
            {
                table[i].Root.SetActive(i < shown);
                float x = (i + 0.5f) * ColumnWidth + (Columns - shown) * ColumnWidth / 2f;
                SceneKit.Rect(table[i].Root).AnchoredPosition = new Vector2(x, 48f);
            }
            _roots[t].SetActive(true);
        }
    }

    private static string Num(int v) => MissionController.HudNumber(v);

    private readonly record struct Column(GameObject Root, Label Caption, Label Value, Label Best);
}
