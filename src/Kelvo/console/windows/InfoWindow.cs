using Engine;

namespace Ombrel.Console;

/// <summary>
/// A page of fixed rows (title, value) read from the device when the page is set up and each time it is
/// shown, so that drawing it only lays the texts out.
/// </summary>
public abstract class InfoWindow : ScrollWindowBase
{
    private (string Title, string Value)[] m_Rows = Array.Empty<(string, string)>();

    /// <summary>The rows as last read.</summary>
    public IReadOnlyList<(string Title, string Value)> Rows => m_Rows;

    protected abstract string Heading { get; }

    /// <summary>The page's rows, read now.</summary>
    protected abstract IEnumerable<(string Title, string Value)> ReadRows();

    public override void Initialize(object[] args) => Refresh();

    public override void OnEnter() => Refresh();

    public void Refresh() => m_Rows = ReadRows().ToArray();

    protected override void OnDrawScrollableWindow()
    {
        GUILayout.Label(Heading, OmbConsoleWindow.LabelStyle);
        foreach (var (title, value) in m_Rows)
            DrawItem(title, value);
    }
}
