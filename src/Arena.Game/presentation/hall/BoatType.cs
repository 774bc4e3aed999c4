namespace Arena.Game;

/// <summary>The side of the hall the boat (and the camera) is on.</summary>
public enum BoatType
{
    DayTime = 0,
    Night = 1,
}
