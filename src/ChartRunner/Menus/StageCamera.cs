using System;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.UI;

namespace ChartRunner.Menus;

/// <summary>
/// Frames a menu stage in the part of the screen above the banner, as the interface is laid out:
/// the view widens by the banner's share and tilts down by as much, so the stage sits where its
/// buttons expect it on every window shape, whatever the banner's height.
/// </summary>
public sealed class StageCamera : Behaviour
{
    [NonSerializedCopy] float baseFieldOfView = -1f, framedBanner = -1f;
    [NonSerializedCopy] System.Numerics.Quaternion baseRotation;

    public override void Start() => Frame();
    public override void Update() => Frame();

    void Frame()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        if (baseFieldOfView < 0f)
        {
            baseFieldOfView = cam.fieldOfView;
            baseRotation = transform.localRotation;
        }
        float b = ScreenLayout.BannerFraction;
        if (MathF.Abs(b - framedBanner) < 0.0005f) return;
        framedBanner = b;
        var (fov, tilt) = Framing(baseFieldOfView, b);
        cam.fieldOfView = fov;
        transform.localRotation = baseRotation * QuaternionEx.Euler(tilt, 0f, 0f);
    }

    /// <summary>Field of view and downward tilt (degrees) that fit a view of <paramref name="fieldOfView"/> into the screen above a banner of share <paramref name="banner"/>.</summary>
    public static (float fieldOfView, float tilt) Framing(float fieldOfView, float banner)
    {
        float b = Math.Clamp(banner, 0f, 0.5f);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) / (1f - b);
        float fov = 2f * MathF.Atan(tanHalf) * Mathf.Rad2Deg;
        float tilt = MathF.Atan(b * tanHalf) * Mathf.Rad2Deg;
        return (fov, tilt);
    }
}
