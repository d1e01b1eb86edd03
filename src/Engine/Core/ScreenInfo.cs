namespace Engine.Core;

/// <summary>The drawing surface as the game sees it: size in pixels, safe area (origin bottom-left) and dpi.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public float Dpi { get; set; } = 96f;
    Rect? _safeArea;

    /// <summary>The part of the screen not covered by notches or system bars; the full screen unless a host says otherwise.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>Raised after the size changed (hosts call <see cref="Resize"/>).</summary>
    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen sizes are positive.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
