namespace Spindown.Game.Level;

/// <summary>The kinds of obstacle that <see cref="ObstacleScript"/> knows, each with its own motion trigger.</summary>
public enum ObstacleType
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
    SequenceRings = 12,
    OverlappingFan = 13,
    Pendulum = 14,
    MidAirPendulum = 15,
    PoleSmallFan = 16,
    MidAirFan = 17,
    DoubleHammer = 18,
    MidAirDoubleHammer = 19,
    Hammer1 = 20,
}
