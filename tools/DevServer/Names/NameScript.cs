namespace DevServer;

/// <summary>
/// The writing system of a character in a player name, from the Unicode blocks of the scripts players
/// use. Digits, '_' and '-' belong to none (<see cref="Common"/>); combining marks outside a script's
/// own block take the script of the letter they sit on (<see cref="Inherited"/>). Letters of blocks
/// not listed are <see cref="Other"/>.
/// </summary>
public enum NameScript
{
    Common,
    Inherited,
    Latin,
    Greek,
    Cyrillic,
    Armenian,
    Hebrew,
    Arabic,
    Devanagari,
    Thai,
    Hangul,
    Hiragana,
    Katakana,
    Bopomofo,
    Han,
    Other,
}
