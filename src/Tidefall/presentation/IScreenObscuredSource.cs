namespace Tidefall.Presentation;

/// <summary>The screen-fade transition as the camera and the run manager listen to it: raised once the screen is fully covered.</summary>
public interface IScreenObscuredSource
{
    event Action? onScreenObscured;
}
