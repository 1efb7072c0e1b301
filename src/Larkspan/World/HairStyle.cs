/*
 * Names six head looks, with Short as the zero default.
 */
namespace Larkspan;

public enum HairStyle
{
    Short,
    Long,
    Bun,
    Bald,
    Cap,
    Hat,
}
