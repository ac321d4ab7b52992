namespace Spindown.Game.Level;

/// <summary>The kinds of obstacle that the older <see cref="ObstacleScript1"/> knows.</summary>
public enum ObstacleTypes
{
    Revolving = 0,
    Disk = 1,
    Ring = 2,
    NewObstacle3 = 3,
    NewObstacle6 = 4,
    NewObstacle10 = 5,
    NewObstacle13 = 6,
    HammerPipe = 7,
    ElasticCurrent = 8,
    Ossilators = 9,
    ElectricRing = 10,
    RotatingBalls = 11,
    TwoarmsRevolve = 12,
    multiring2 = 13,
}
