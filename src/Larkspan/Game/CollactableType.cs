/*
 * Tells which kind of gain a GainScript's amount is, Money by default.
 */
namespace Larkspan;

public enum CollactableType
{
    Money = 0,
    Experience = 1,
}
