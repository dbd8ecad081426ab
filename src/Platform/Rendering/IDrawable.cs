namespace Morvane.Platform.Rendering;

/// <summary>A component that draws in the 3D pass of every enabled camera.</summary>
public interface IDrawable3D
{
    void Draw3D(IGraphicsDevice device);
}

/// <summary>A component that draws on the 2D overlay (user interface) after the 3D passes.</summary>
public interface IDrawable2D
{
    /// <summary>Lower orders draw first; equal orders draw in hierarchy order.</summary>
    int DrawOrder { get; }

    void Draw2D(IGraphicsDevice device);
}
