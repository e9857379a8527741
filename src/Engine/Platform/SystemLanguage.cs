/*
 * Lists languages by name, with Unknown as zero and so the default value.
 */
namespace Engine;

public enum SystemLanguage
{
    Unknown,
    English,
    ChineseSimplified,
    ChineseTraditional,
    Arabic,
    Hebrew,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Japanese,
    Korean,
    Turkish,
    Thai,
    Vietnamese,
    Indonesian,
}
