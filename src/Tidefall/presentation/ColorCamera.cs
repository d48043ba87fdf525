using System.Collections;
using Tidefall.Platform.Core;

namespace Tidefall.Presentation;

/// <summary>
/// Fades the main camera's clear colour between a sky colour (hero above height 10) and a space colour (at 10 or
/// below). Each frame blends from the colour already shown, landing on the target once the fade length has passed
/// since the last crossing. Runs on game time, so a frozen game freezes the fade.
/// </summary>
public sealed class ColorCamera : Behaviour
{
    /// <summary>Height above which the hero counts as being in the sky.</summary>
    public const float SwitchHeight = 10f;

    [SerializeField] Color colorSky = new(0.10f, 0.25f, 0.45f, 1f);
    [SerializeField] Color colorSpace = new(0.02f, 0.05f, 0.14f, 1f);
    [SerializeField] float colorSwitchSeconds = 0.5f;
    Transform? player;
    int nextSearchFrame;
    const int SearchEveryFrames = 10;

    public Color ColorSky { get => colorSky; set => colorSky = value; }
    public Color ColorSpace { get => colorSpace; set => colorSpace = value; }
    public float ColorSwitchSeconds { get => colorSwitchSeconds; set => colorSwitchSeconds = value; }

    public bool PlayerIsInSpace => player is { destroyed: false } && player.position.Y > SwitchHeight;

    protected override void Start()
    {
        player = engine.FindWithTag("Player")?.transform;
        if (player is null)
        {
            Log.Warning("No player found in scene.");
            return;
        }
        StartCoroutine(ColorRoutine());
    }

    IEnumerator ColorRoutine()
    {
        var isSky = PlayerIsInSpace;
        var lastSwitchTime = Time.time;
        while (true)
        {
            // Each blend step belongs to a step of the game clock: a frozen clock repeats no step, so the fade halts.
            if (Time.deltaTime <= 0f) { yield return null; continue; }
            // Playing again replaces the hero; follow the new one rather than settling on one colour for good. A
            // search walks every object, so while there is none (the frames of a restart) it is made every few frames.
            if ((player is null || player.destroyed) && Time.frameCount >= nextSearchFrame)
            {
                player = engine.FindWithTag("Player")?.transform;
                nextSearchFrame = Time.frameCount + SearchEveryFrames;
            }
            var now = PlayerIsInSpace;
            if (now != isSky) lastSwitchTime = Time.time;
            isSky = now;
            if (engine.mainCamera is { } cam)
            {
                var goal = isSky ? colorSky : colorSpace;
                var t = colorSwitchSeconds <= 0f ? 1f : (Time.time - lastSwitchTime) / colorSwitchSeconds;
                cam.backgroundColor = Color.Lerp(cam.backgroundColor, goal, t);
            }
            yield return null;
        }
    }
}
