namespace Rollway.Engine;

/// <summary>A system that runs first in every frame (input sampling).</summary>
public interface IFrameStartSystem
{
    void FrameStart(Scene scene);
}

/// <summary>A system that runs in every physics step, after the components' physics-step hooks.</summary>
public interface IFixedStepSystem
{
    void FixedStep(Scene scene, float dt);
}

/// <summary>A system that runs after the after-per-frame hooks, before end-of-frame work (drawing preparation).</summary>
public interface ILateFrameSystem
{
    void LateFrame(Scene scene);
}
