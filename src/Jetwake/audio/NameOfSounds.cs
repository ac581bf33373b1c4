namespace Jetwake;

/// <summary>The sound cues: each names one clip of the sound manager, the source it plays on and whether it loops.</summary>
public enum NameOfSounds
{
    BackgroundMusic = 0,
    GamePlay = 1,
    GamePlay1 = 2,
    GamePlay2 = 3,
    ButtonClick = 4,
    LandingScreen = 5,
    PlayerSelection = 6,
    LevelComplete = 7,
    LevelFail = 8,
    Blast = 9,
    PanelSwitchSound = 10,
    PlayerUnlock = 11,
    CoinGainSound = 12,
    NitroSound = 13,
}
