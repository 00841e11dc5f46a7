using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// What a rewarded house video plays: a 3D clip the game makes itself, seen through a window under the
/// video's captions, countdown and close control. Everything is made when the clip is; playing it allocates nothing.
/// </summary>
public interface IHouseVideoClip
{
    /// <summary>The camera the clip is seen through (kept switched off), and the picture behind it.</summary>
    Camera View { get; }
    Sprite? Sky { get; }

    /// <summary>The video starts: the clip for this promotion comes on screen at its first moment.</summary>
    void Play(HousePromotion promotion);
    /// <summary>The picture at this many seconds into the video.</summary>
    void Seek(double seconds);
    /// <summary>The video is closed: the clip goes off screen.</summary>
    void Stop();
}
