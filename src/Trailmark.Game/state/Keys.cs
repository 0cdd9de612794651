using System.Globalization;

namespace Trailmark.Game.state;

/// <summary>
/// Every key of the game's persistent store. Behaviours read and write them through <c>Prefs</c> directly; this
/// class only spells the names (and builds the numbered ones) so that no behaviour mistypes one.
/// Keys are exact and case-sensitive, misspellings included: they are what saved games already hold.
/// </summary>
public static class Keys
{
    // ---- progress and economy (int) ----
    public const string Coins = "Coins";
    public const string LevelXP = "LevelXP";
    /// <summary>Number of open courses: course i is open when i &lt; LevelNum. The course list reads it with default 1.</summary>
    public const string LevelNum = "LevelNum";
    public const string LevelID = "LevelID";
    public const string TotalPassed = "TotalPassed";
    public const string PassedLevels = "PassedLevels";
    public const string TotalFailed = "TotalFailed";
    public const string TotalCollisions = "TotalCollisions";
    public const string DoubleRewardedCoins = "DoubleRewardedCoins";
    /// <summary>3 once a rewarded video was watched on the results screen.</summary>
    public const string failContunie = "failContunie";

    /// <summary>Most courses that can ever be open.</summary>
    public const int MaxLevelNum = 26;

    public const string LapTimePrefix = "LapTime";
    public const string StarPrefix = "Star";

    /// <summary>Best time of a course in whole seconds; 0 = no record yet.</summary>
    public static string LapTime(int course) => Numbered(LapTimePrefix, course);

    /// <summary>Stars (1 to 3) of the latest finish of a course.</summary>
    public static string Star(int course) => Numbered(StarPrefix, course);

    // ---- vehicles and the garage (int) ----
    /// <summary>The chosen vehicle, 0 to 19.</summary>
    public const string CarID = "CarID";
    public const int VehicleCount = 20;

    public const string CarPrefix = "Car";
    public const string CarColorPrefix = "CarColor";
    public const string EnginePrefix = "Engine";
    public const string SpeedPrefix = "Speed";
    public const string BrakePrefix = "Brake";

    /// <summary>3 (<see cref="Codes.Owned"/>) when the vehicle is owned.</summary>
    public static string Car(int id) => Numbered(CarPrefix, id);
    /// <summary>Paint colour index of a vehicle.</summary>
    public static string CarColor(int id) => Numbered(CarColorPrefix, id);
    /// <summary>Upgrade levels of a vehicle, 1 to 10 once bought.</summary>
    public static string Engine(int id) => Numbered(EnginePrefix, id);
    public static string Speed(int id) => Numbered(SpeedPrefix, id);
    public static string Brake(int id) => Numbered(BrakePrefix, id);

    /// <summary>1 = that differential locked, anything else open.</summary>
    public const string front_differancial = "front_differancial";
    public const string center_differancial = "center_differancial";
    public const string rear_differancial = "rear_differancial";

    // ---- free ride and hidden boxes (int) ----
    /// <summary>Hand-over: 1 = the next drive is free play, 0 = a course. Not to be confused with <see cref="FreeRideMap"/>.</summary>
    public const string freeRide = "freeRide";
    public const string freeRideID = "freeRideID";
    public const int FreeRideMapCount = 13;
    public const string BoxIdPrefix = "box_id";
    public const string AvaliableBoxFormat = "AvaliableBox_{0}";
    /// <summary>Extreme-ride boxes are always read with this default.</summary>
    public const int AvaliableBoxDefault = Codes.BoxAvailable;

    /// <summary>1 when free-ride map n (0 to 12) is open; the same base as the <see cref="freeRide"/> hand-over key.</summary>
    public static string FreeRideMap(int n) => Numbered(freeRide, n);
    /// <summary>1 once free-ride hidden box n has been found and paid.</summary>
    public static string BoxId(int n) => Numbered(BoxIdPrefix, n);
    /// <summary>Availability of an extreme-ride box: 1 available, 2 taken (read with default 1).</summary>
    public static string AvaliableBox(int id) => string.Format(CultureInfo.InvariantCulture, AvaliableBoxFormat, id);

    // ---- hand-over between scenes (int) ----
    /// <summary>1 while the menus are active.</summary>
    public const string isMain = "isMain";

    // ---- settings (int) ----
    /// <summary>1 on, 2 off; 0 or absent counts as on. The menu drop-downs read it with default 1.</summary>
    public const string musicStatus = "musicStatus";
    /// <summary>1 on-screen buttons, 2 steering wheel. Menus and pause menu read it with default 1.</summary>
    public const string steeringInputType = "steeringInputType";
    public const string ControlType = "ControlType";

    public const string veryLowOn = "veryLowOn";
    public const string LowOn = "LowOn";
    /// <summary>The menu's quality drop-down reads it with default 1.</summary>
    public const string NormalOn = "NormalOn";
    public const string HighOn = "HighOn";
    public const string VeryHighOn = "VeryHighOn";

    public const string Quality = "Quality";
    public const string Resolution = "Resolution";
    public const string AntiAliasing = "AntiAliasing";
    public const string TextureSampler = "TextureSampler";

    /// <summary>Switches of the settings screen: 3 on, 0 off.</summary>
    public const string AmbientSound = "AmbientSound";
    public const string Shaft = "Shaft";
    public const string colorGrading = "colorGrading";
    public const string Bloom = "Bloom";
    public const string ShowFPS = "ShowFPS";
    public const string vSync = "vSync";
    /// <summary>The player's switch for full-screen adverts between screens: 3 on, 0 off; absent counts as on.</summary>
    public const string Interstitials = "Interstitials";
    /// <summary>Written by the first run only; nothing reads it.</summary>
    public const string Sea = "Sea";
    /// <summary>The player's switch for the ghost of a course's best run: 3 on, 0 off; absent counts as on.</summary>
    public const string Ghosts = "Ghosts";
    /// <summary>The traction coach's panel: 3 always shown, 0 never; absent shows it on the first courses only.</summary>
    public const string TractionCoach = "TractionCoach";

    // ---- menus and the tutorial ----
    /// <summary>3 once the first-run defaults have been written.</summary>
    public const string FirstRun = "FirstRun";
    /// <summary>String: UTC day of month of the last allowance refill, two digits; read with default "-1".</summary>
    public const string LastDay = "LastDay";
    public const string LastDayDefault = "-1";
    /// <summary>Rewarded videos left today.</summary>
    public const string AvaliableAds = "AvaliableAds";
    public const int DailyAds = 5;
    public const string isRateGame = "isRateGame";
    /// <summary>How many free-ride starts have shown the tutorial so far (0 … 5); from 5 on it is not shown.</summary>
    public const string FreeRideTutorial = "FreeRideTutorial";

    /// <summary>A base followed by a number in plain decimal: no separator, no leading zeros, whatever the culture.</summary>
    public static string Numbered(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The codes small stored integers stand for. Each family of keys has its own.</summary>
public static class Codes
{
    // 3 / anything else: "Car" + id, "FirstRun", the settings switches, "isRateGame", "failContunie".
    public const int Owned = 3;
    public const int Done = 3;
    public const int On = 3;
    /// <summary>What the settings switches write when turned off.</summary>
    public const int Off = 0;

    // 1 / 0: the hand-over flags, maps, free-ride boxes, quality presets, differential locks.
    public const int Yes = 1;
    public const int No = 0;

    // "musicStatus": 1 on, 2 off, 0 never set (counts as on).
    public const int MusicUnset = 0;
    public const int MusicOn = 1;
    public const int MusicOff = 2;

    // "steeringInputType": 1 on-screen buttons, 2 steering wheel.
    public const int SteeringButtons = 1;
    public const int SteeringWheel = 2;
    /// <summary>What a fresh profile steers with, wherever the key is read.</summary>
    public const int SteeringDefault = SteeringButtons;

    // "AvaliableBox_" + id: 1 available, 2 taken.
    public const int BoxAvailable = 1;
    public const int BoxTaken = 2;

    /// <summary>The 3-family test: only 3 means yes; 2, 1, 0 and absent all mean no.</summary>
    public static bool IsThree(int stored) => stored == 3;
}
