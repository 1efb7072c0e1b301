/*
 * Tool kinds, numbered from 0 without gaps because HeroPlayerScript indexes its warning texts by
 * them.
 */
namespace Larkspan;

public enum Hand_Type
{
    Free = 0,
    Repair = 1,
    Build = 2,
    Clean = 3,
    Any = 4,
}
