namespace Engine.Animation;

/// <summary>A component whose colour alpha a clip can animate (<see cref="AnimatedProperty.GraphicAlpha"/>).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>A component whose group alpha a clip can animate (<see cref="AnimatedProperty.GroupAlpha"/>).</summary>
public interface IGroupAlphaTarget
{
    float Alpha { get; set; }
}
