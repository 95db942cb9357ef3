namespace Dentwork.Game.Common;

/// <summary>
/// Set while the arenas are loaded only to be pictured for the arena menu: nobody plays them, and
/// nothing keeps their replay. One per engine.
/// </summary>
public sealed class PictureTour
{
    public bool Touring { get; set; }
}
