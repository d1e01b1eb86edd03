using System.Numerics;

namespace Game.Config;

/// <summary>
/// One guard of a mini-level's layout, read from the layout's enemy lists when the table is read:
/// its type, where it is born, its heading in degrees about the vertical, its run speed and the
/// range it walks.
/// </summary>
public readonly record struct GuardSpawn(int Type, Vector3 BornPos, float RotateY, float RunSpeed, float WalkRange);
