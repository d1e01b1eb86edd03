namespace Game.Editor;

/// <summary>
/// The eight values the image and skeleton kinds share, in document order. An entity keeps them
/// as its own named fields (`Image_Delay`, `Skeleton_Delay`, ...); this carries one kind's set
/// between the entity, its document object and its panel.
/// </summary>
internal readonly record struct MediaValues(float Delay, string Sound, float Play, float Weiyan, float Speed, float Camera, int Shake, int Flip);
