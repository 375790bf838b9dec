namespace ORVEN.World.Avatar;

/// <summary>What a rig plays: the value of its animation parameter "Movement".</summary>
public enum AvatarAnimation
{
    Idle = 0,
    ActiveIdle = 1,
    Walk = 2,
    ScratchHead = 3,
    Sigh = 4,
    SitDown = 5,
    Chatting = 6,
    SitDownLawyerChair = 7,
    LawyerSuccess = 8,
    LawyerFailure = 9,
    LawyerWobble = 10,
    PhoneSitting = 11,
    PhoneStanding = 12,
    Sitting = 13,
}
