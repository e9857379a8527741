namespace Engine;

/// <summary>
/// Finds the host's faces and builds the default fallback chain from them: the main face (Latin,
/// Arabic, Hebrew; DejaVu Sans from fonts-dejavu-core on Debian) then the CJK face (WenQuanYi Micro
/// Hei from fonts-wqy-microhei), each from the settings' file, else from the settings' folders and
/// the system's usual font folders, where their counterparts on other systems are accepted too.
/// A face that is not found is one warning naming the package to install; text then draws from
/// the faces that exist (as boxes when none does). Faces are located once, on first use.
/// </summary>
public sealed class FontLocator
{
    /// <summary>The name under which the engine's built-in font is asked for; it is the default font.</summary>
    public const string BuiltinFontName = "Arial.ttf";

    private static readonly FaceRole[] s_Roles = { FaceRole.Primary, FaceRole.Cjk };

    private readonly object m_Lock = new();
    private readonly Dictionary<FaceRole, Font> m_Fonts = new();
    private readonly List<string> m_Missing = new();
    private FontLocatorSettings m_Settings;
    private List<(FaceRole Role, Typeface Face)>? m_Found;
    private Font? m_Default;

    public FontLocator(FontLocatorSettings? settings = null)
    {
        m_Settings = settings ?? new FontLocatorSettings();
    }

    /// <summary>The locator the engine's fonts use; the host configures it from its settings at start-up.</summary>
    public static FontLocator Shared { get; } = new();

    public FontLocatorSettings Settings
    {
        get
        {
            lock (m_Lock)
                return m_Settings;
        }
    }

    /// <summary>The faces found, in fallback order.</summary>
    public IReadOnlyList<Typeface> FallbackChain
    {
        get
        {
            lock (m_Lock)
                return Located().Select(found => found.Face).ToArray();
        }
    }

    /// <summary>One line per face that was not found, naming the package that installs it.</summary>
    public IReadOnlyList<string> MissingFaces
    {
        get
        {
            lock (m_Lock)
            {
                Located();
                return m_Missing.ToArray();
            }
        }
    }

    /// <summary>The font over the whole chain, shared by every text that asks for the built-in font.</summary>
    public Font DefaultFont
    {
        get
        {
            lock (m_Lock)
                return m_Default ??= CreateFont(BuiltinFontName, Located().Select(found => found.Face).ToList());
        }
    }

    /// <summary>
    /// Locates the faces on a worker (reading and parsing the font files), so that the first text drawn finds them
    /// ready; the fonts themselves are still made on first use, where they are drawn.
    /// </summary>
    public Task LocateInBackground() => Task.Run(() =>
    {
        lock (m_Lock)
            Located();
    });

    /// <summary>Forgets what was found; the next use locates the faces again with these settings.</summary>
    public void Configure(FontLocatorSettings settings)
    {
        lock (m_Lock)
        {
            m_Settings = settings ?? new FontLocatorSettings();
            m_Found = null;
            m_Default = null;
            m_Fonts.Clear();
            m_Missing.Clear();
        }
    }

    /// <summary>
    /// The font for a face name: the built-in name gives <see cref="DefaultFont"/>; a face the locator
    /// knows (by its name or file name) gives a font with that face first and the others behind it,
    /// or the default font when it is not installed; any other name gives null.
    /// </summary>
    public Font? FindFont(string? name)
    {
        if (string.IsNullOrEmpty(name) || string.Equals(name, BuiltinFontName, StringComparison.OrdinalIgnoreCase) ||
            string.Equals(name, Path.GetFileNameWithoutExtension(BuiltinFontName), StringComparison.OrdinalIgnoreCase))
            return DefaultFont;
        var role = s_Roles.FirstOrDefault(r => r.IsNamed(name));
        if (role == null)
        {
            Log.Warning($"Font '{name}' is not a face the font locator knows.");
            return null;
        }
        lock (m_Lock)
        {
            var found = Located();
            int index = found.FindIndex(f => f.Role == role);
            if (index < 0)
                return m_Default ??= CreateFont(BuiltinFontName, found.Select(f => f.Face).ToList());
            if (!m_Fonts.TryGetValue(role, out var font))
            {
                var chain = found.Select(f => f.Face).ToList();
                chain.RemoveAt(index);
                chain.Insert(0, found[index].Face);
                font = CreateFont(role.Name, chain);
                m_Fonts.Add(role, font);
            }
            return font;
        }
    }

    /// <summary>The system's usual font folders on this platform, in search order.</summary>
    public static IReadOnlyList<string> SystemFontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            return new[]
            {
                Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"),
            };
        }
        if (OperatingSystem.IsMacOS())
        {
            return new[]
            {
                "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts",
                Path.Combine(home, "Library", "Fonts"),
            };
        }
        return new[]
        {
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/truetype/wqy", "/usr/share/fonts/dejavu",
            "/usr/share/fonts/dejavu-sans-fonts", "/usr/share/fonts/TTF", "/usr/share/fonts/wqy-microhei",
            "/usr/share/fonts/wenquanyi/wqy-microhei", "/usr/share/fonts/truetype", "/usr/share/fonts",
            "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts"),
        };
    }

    private List<(FaceRole Role, Typeface Face)> Located()
    {
        if (m_Found != null)
            return m_Found;
        var found = new List<(FaceRole, Typeface)>();
        var folders = m_Settings.SearchFolders.Concat(m_Settings.SearchSystemFolders ? SystemFontFolders() : Array.Empty<string>()).ToList();
        foreach (var role in s_Roles)
        {
            string? file = role == FaceRole.Primary ? m_Settings.PrimaryFace : m_Settings.CjkFace;
            var face = FromSettings(role, file) ?? Search(role, folders);
            if (face != null)
                found.Add((role, face));
            else
                ReportMissing(role, folders);
        }
        return m_Found = found;
    }

    private static Typeface? FromSettings(FaceRole role, string? file)
    {
        if (string.IsNullOrEmpty(file))
            return null;
        var face = TrueTypeFace.LoadFile(file, 0, out string error);
        if (face == null)
            Log.Error($"Font face file '{file}' for {role.Scripts} from the settings cannot be used ({error}); searching the usual folders.");
        return face == null ? null : new Typeface(face);
    }

    private static Typeface? Search(FaceRole role, List<string> folders)
    {
        foreach (var family in role.Families)
        {
            foreach (string folder in folders)
            {
                var regular = LoadIfPresent(folder, family.Regular);
                if (regular != null)
                    return new Typeface(regular, LoadIfPresent(folder, family.Bold), LoadIfPresent(folder, family.Italic), LoadIfPresent(folder, family.BoldItalic));
            }
        }
        return null;
    }

    private static TrueTypeFace? LoadIfPresent(string folder, string? file)
    {
        if (file == null)
            return null;
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
            return null;
        var face = TrueTypeFace.LoadFile(path, 0, out string error);
        if (face == null)
            Log.Error($"Font face file '{path}' cannot be used ({error}).");
        return face;
    }

    private void ReportMissing(FaceRole role, List<string> folders)
    {
        string message = $"Font face {role.Name} for {role.Scripts} not found; install the package {role.Package} " +
            $"(looked for {role.Families[0].Regular} and its counterparts in {string.Join(", ", folders)}). Such text draws from the other faces.";
        m_Missing.Add(message);
        Log.Warning(message);
    }

    private static Font CreateFont(string name, List<Typeface> chain)
    {
        if (chain.Count == 0)
        {
            Log.Error("No font face was found; text draws as boxes. Install the packages fonts-dejavu-core and fonts-wqy-microhei.");
            chain.Add(new Typeface(new FixedAdvanceGlyphSource(name: "Boxes")));
        }
        return new Font(name, chain);
    }
}
