/*
 * Names the action an item offers; ItemScript sends the member's name to the task check.
 */
namespace Larkspan;

public enum InteractionType
{
    Grab = 0,
    Sleep = 1,
    Carry = 2,
    Read = 3,
    Open = 4,
    Clean = 5,
    Talk = 6,
    Design = 7,
    Sit = 8,
    Repair = 9,
    None = 10,
    Follow = 11,
    Remove = 12,
    Interact = 13,
    Build = 14,
}
