/*
 * Tells how Join ended; AlreadyMember spends no use of the invitation.
 */
namespace Troveline.Service.Storage;

public enum JoinOutcome
{
    Invalid,
    Joined,
    AlreadyMember,
}
