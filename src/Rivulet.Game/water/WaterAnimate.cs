/*
 * Slides a section vector on the renderer's material from a start to an end point, one step per
 * frame, in a routine that OnEnable starts after OnCreate has filled in a missing renderer.
 */
using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Water;

/// <summary>Lets a water piece flow in along its channel each time it is shown.</summary>
public sealed class WaterAnimate : Component
{
    public bool customAnimationTime;
    public float customSpeed;
    public bool reverse;
    public bool modifySpeed;
    public float speed = 1f;
    public Vector4 startSectionPoint;
    public Vector4 endSectionPoint = new(1, 0, 0, 0);
    public MeshRenderer? renderer;

    protected override void OnCreate() => renderer ??= GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        if (modifySpeed) renderer?.Material?.SetFloat("_Speed", speed);
        StartRoutine(AnimateWater());
    }

    public IEnumerator AnimateWater()
    {
        // Despite its name, customSpeed is a duration in seconds: a larger value flows slower.
        float d = customAnimationTime ? customSpeed : 0.9f;
        string property = reverse ? "_SectionPlane" : "_SectionPoint";
        var material = renderer?.Material;
        float i = 0;
        do
        {
            // At 0.9 s, a 0.03 s frame adds about 0.033; a zero or negative duration jumps
            // straight to the end.
            i = d > 0 ? i + World.Time.DeltaTime / d : 1f;
            material?.SetVector(property, startSectionPoint + (endSectionPoint - startSectionPoint) * Math.Clamp(i, 0f, 1f));
            yield return null;
        } while (i < 1f);
    }
}
