/*
 * Numbers two languages; the enum converters write the number, not the name.
 */
namespace Brimvale.Core;

public enum LanguageType
{
    English = 0,
    Arabic = 1,
}
