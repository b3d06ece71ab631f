/// <summary>States of the actor controllers; only the first five have behaviour, the rest are names for scripts.</summary>
public enum States
{
    Idle, WALK, Run, Arising, Falling,
    LightAttackSword01, LightAttackSword02, LightAttackSword03, PickUpSword, HeavyAttackSword, HeavyAttackEndSword,
    AirAttack01Sword, AirAttack02Sword, FallingAttackSword, FallingAttackEndSword,
    LightAttackLance01, LightAttackLance02, LightAttackLance03, PickUpLance, HeavyAttackLance, HeavyAttackEndLance,
    HeavyAttackLandingLance, AirAttack01Lance, AirAttack02Lance, FallingAttackLance, FallingAttackEndLance,
    LightAttackGun01, LightAttackGun02, LightAttackGun03, PickUpGun, HeavyAttackGun, HeavyAttackEndGun,
    AirAttackGun, FallingAttackGun, FallingAttackEndGun,
    ChangeToSword, ChangeToLance, ChangeToGun, SecondJump, Dash, Dead,
}

/// <summary>The vertical contact state kept by the ground probe; ARISING and FALLING both mean airborne.</summary>
public enum LandState { ARISING = 0, FALLING = 1, GROUNDED = 2, LADDERING = 3 }

/// <summary>Ladder contact for scripts.</summary>
public enum LadderState { NONE = 0, UP_LADDER = 1, DOWN_LADDER = 2, BOTH_LADDER = 3, LADDERING = 4 }
