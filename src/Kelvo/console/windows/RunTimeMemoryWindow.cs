/*
 * Pressing the button in OnDrawScrollableWindow runs TakeSample, which replaces the stored list,
 * totals and row texts in one pass; drawing otherwise only reads that state, so the figures stay
 * frozen until the next press. Inside TakeSample the order matters: sorting brings equal entries
 * together, marking compares neighbours, and the cell texts come last because the highlight colour
 * is written into them. The totals cover the whole sample, while texts are built and drawn for the
 * first ShowSampleCount entries.
 */
using System.Globalization;
using Engine;

namespace Ombrel.Console;

/// <summary>
/// The live engine objects of type T with their run-time memory, largest first, sampled when the button is
/// pressed. Entries with the same name, type and size as the one before them are marked as likely
/// duplicates (a texture loaded twice, say) and counted apart.
/// </summary>
public sealed class RunTimeMemoryWindow<T> : ScrollWindowBase where T : EngineObject
{
    /// <summary>
    /// Bounds both the loop that fills Cells and the loop that draws them. The two must keep the
    /// same limit, since a drawn row without filled cells would be indexed out of range. With 1000
    /// objects, 300 rows appear but the totals count 1000.
    /// </summary>
    public const int ShowSampleCount = 300;

    /// <summary>
    /// Names T itself, whereas a row's type comes from GetType and may be a class derived from T.
    /// </summary>
    private static readonly string s_TypeName = typeof(T).Name;
    private readonly string m_Heading = string.Format(CultureInfo.InvariantCulture, "<b>{0}内存详情:</b>", s_TypeName);
    private readonly string m_ButtonText = string.Format(CultureInfo.InvariantCulture, "获取{0}当前详情", s_TypeName);
    private readonly string m_Prompt = string.Format(CultureInfo.InvariantCulture, "<b>点击按钮获取当前{0}详情</b>", s_TypeName);
    private readonly string m_NameHeader = string.Format(CultureInfo.InvariantCulture, "<b>{0} 名字</b>", s_TypeName);
    /// <summary>
    /// MinValue doubles as the "not sampled yet" mark that IsSampled tests.
    /// </summary>
    private DateTime m_SampleTime = DateTime.MinValue;
    private long m_SampleSize;
    /// <summary>
    /// Leaves out the first entry of each equal group: three equal entries of 4 MB add 8 MB here
    /// and 2 to the count, while m_SampleSize gets 12 MB.
    /// </summary>
    private long m_DuplicateSampleSize;
    private int m_DuplicateSimpleCount;
    private readonly List<Sample> m_Samples = new();
    private string m_Summary = string.Empty;

    /// <summary>One sampled object, with its texts as the rows show them.</summary>
    public sealed class Sample
    {
        public Sample(string name, string type, long size)
        {
            Name = name;
            Type = type;
            Size = size;
        }

        public string Name { get; }
        public string Type { get; }
        public long Size { get; }
        public bool Highlight { get; internal set; }

        /// <summary>
        /// Stays empty for entries past ShowSampleCount, so check the index before reading it.
        /// </summary>
        internal string[] Cells { get; set; } = Array.Empty<string>();
    }

    public IReadOnlyList<Sample> Samples => m_Samples;

    public bool IsSampled => m_SampleTime != DateTime.MinValue;

    public long SampleSize => m_SampleSize;

    public long DuplicateSize => m_DuplicateSampleSize;

    public int DuplicateCount => m_DuplicateSimpleCount;

    /// <summary>The line above the rows: the prompt before the first sample, the totals after.</summary>
    public string Summary => IsSampled ? m_Summary : m_Prompt;

    /// <summary>Every live object of type T now, sorted by size (then type and name), duplicates marked.</summary>
    public void TakeSample() => TakeSample(LiveObjects.OfType<T>());

    internal void TakeSample(IEnumerable<T> objects)
    {
        m_SampleTime = DateTime.Now;
        m_Samples.Clear();
        m_SampleSize = m_DuplicateSampleSize = 0;
        m_DuplicateSimpleCount = 0;
        foreach (var obj in objects)
        {
            var sample = new Sample(obj.Name, obj.GetType().Name, obj.RuntimeMemorySize);
            m_SampleSize += sample.Size;
            m_Samples.Add(sample);
        }
        // The sort is unstable, which does no harm: entries that tie here are equal in size, type
        // and name, so their order cannot show.
        m_Samples.Sort(Compare);
        // Comparing with the direct predecessor is enough because the sort key holds the same
        // three fields. Starting at 1 leaves the first entry unmarked and skips empty and
        // single-entry lists.
        for (int i = 1; i < m_Samples.Count; i++)
        {
            var previous = m_Samples[i - 1];
            var sample = m_Samples[i];
            if (sample.Name == previous.Name && sample.Type == previous.Type && sample.Size == previous.Size)
            {
                sample.Highlight = true;
                m_DuplicateSampleSize += sample.Size;
                m_DuplicateSimpleCount++;
            }
        }
        // Must follow the marking, as Cells reads Highlight. Formatting here spares each draw from
        // building the strings again.
        for (int i = 0; i < m_Samples.Count && i < ShowSampleCount; i++)
            m_Samples[i].Cells = Cells(m_Samples[i]);
        m_Summary = m_DuplicateSimpleCount == 0
            ? string.Format(CultureInfo.InvariantCulture, "<b>[{0}]: {1} {2}s ({3})</b>",
                m_SampleTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), m_Samples.Count, s_TypeName, MemorySizeText.Format(m_SampleSize))
            : string.Format(CultureInfo.InvariantCulture, "<b>{1} {2}s ({3}), 可能重复:{4} {2}s ({5})</b>",
                m_SampleTime, m_Samples.Count, s_TypeName, MemorySizeText.Format(m_SampleSize), m_DuplicateSimpleCount, MemorySizeText.Format(m_DuplicateSampleSize));
    }

    protected override void OnDrawScrollableWindow()
    {
        GUILayout.Label(m_Heading, OmbConsoleWindow.LabelStyle);
        // The sample is taken within this draw call, so the summary and rows below already show
        // the new result.
        if (GUILayout.Button(m_ButtonText, OmbConsoleWindow.ButtonStyle))
            TakeSample();
        GUILayout.Label(Summary, OmbConsoleWindow.LabelStyle);
        if (!IsSampled)
            return;
        Row(m_NameHeader, "<b>类型</b>", "<b>大小</b>", 120f);
        for (int i = 0; i < m_Samples.Count && i < ShowSampleCount; i++)
        {
            var cells = m_Samples[i].Cells;
            Row(cells[0], cells[1], cells[2], 150f);
        }
    }

    private static void Row(string name, string type, string size, float sizeWidth)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(name, OmbConsoleWindow.LabelStyle);
        GUILayout.Label(type, OmbConsoleWindow.LabelStyle, GUILayout.Width(240f));
        GUILayout.Label(size, OmbConsoleWindow.LabelStyle, GUILayout.Width(sizeWidth));
        GUILayout.EndHorizontal();
    }

    private static string[] Cells(Sample sample)
    {
        string[] cells = [sample.Name, sample.Type, MemorySizeText.Format(sample.Size)];
        if (sample.Highlight)
        {
            for (int i = 0; i < cells.Length; i++)
                cells[i] = "<color=yellow>" + cells[i] + "</color>";
        }
        return cells;
    }

    private static int Compare(Sample a, Sample b)
    {
        // Operands are swapped to put larger sizes first: for a of 10 and b of 30 the result is
        // positive, so a goes after b. The ordinal comparisons below return 0 only for identical
        // strings, in line with the == test that finds duplicates.
        int c = b.Size.CompareTo(a.Size);
        if (c != 0)
            return c;
        c = string.CompareOrdinal(a.Type, b.Type);
        return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
    }
}
