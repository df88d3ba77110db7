/*
 * Holds one set of height-fog settings and moves it between a material and a property block.
 * ReadFrom fills the fields from a material, and WriteTo copies them into a block under the same
 * property names. ObjectFogController reads its mesh's shared material when enabled and then
 * writes its own block in Update. GlobalObjectFogController writes its own set into the block of
 * each registered mesh instead. A new setting therefore needs a field and a line in both methods.
 */
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The values of the height-fog shader, shared by the object and the global fog controllers.</summary>
public abstract class FogControllerBase : Behaviour
{
    /// <summary>
    /// An enabled ObjectFogController with a renderer overwrites these defaults from its material.
    /// GlobalObjectFogController does not call ReadFrom, so there they hold until something sets
    /// them.
    /// </summary>
    public Color mainColor = Color.White;
    public FogSpace fogSimulationSpace = FogSpace.World;
    public Color fogColor = new(0.3f, 0.35f, 0.5f);
    /// <summary>
    /// The global controller also turns the height range and falloff into the renderer's fog
    /// density: with these defaults the range is -1 - (-3) = 2 and the density 1 / (1 * 2) = 0.5.
    /// </summary>
    public float fogMinimalHeight = -3f;
    public float fogMaximalHeight = -1f;
    public float fogFalloff = 1f;
    public Color fogEmissionColor = Color.Black;
    public float fogEmissionPower;
    public float fogEmissionFalloff = 1f;
    public Color emissionColor = Color.Black;
    public float emissionPower;
    public bool combineWithStandardFog;
    public bool overrideStandardFogColor;
    public bool useFogAnimation;
    public float fogWaveSpeedX, fogWaveSpeedZ, fogWaveAmplitudeX, fogWaveAmplitudeZ, fogWaveFreqX, fogWaveFreqZ;

    /// <summary>Reads every value from a material that uses the height-fog shader.</summary>
    protected void ReadFrom(Material m)
    {
        mainColor = m.GetColor("_Color");
        // The shader keeps this choice as a float, so 0.5 splits the two cases: 1 gives World, 0
        // gives Local.
        fogSimulationSpace = m.GetFloat("_FogRelativeWorldOrLocal") > 0.5f ? FogSpace.World : FogSpace.Local;
        fogColor = m.GetColor("_FogColor");
        fogMinimalHeight = m.GetFloat("_FogMin");
        fogMaximalHeight = m.GetFloat("_FogMax");
        fogFalloff = m.GetFloat("_FogFalloff");
        fogEmissionColor = m.GetColor("_FogEmissionColor");
        fogEmissionPower = m.GetFloat("_FogEmissionPower");
        emissionColor = m.GetColor("_EmissionColor");
        emissionPower = m.GetFloat("_EmissionPower");
        fogEmissionFalloff = m.GetFloat("_FogEmissionFalloff");
        combineWithStandardFog = m.GetFloat("_STANDARD_FOG") > 0.5f;
        overrideStandardFogColor = m.GetFloat("_OVERRIDE_FOG_COLOR") > 0.5f;
        useFogAnimation = m.GetFloat("_ANIMATION") > 0.5f;
        fogWaveSpeedX = m.GetFloat("_FogWaveSpeedX");
        fogWaveSpeedZ = m.GetFloat("_FogWaveSpeedZ");
        fogWaveAmplitudeX = m.GetFloat("_FogWaveAmplitudeX");
        fogWaveAmplitudeZ = m.GetFloat("_FogWaveAmplitudeZ");
        fogWaveFreqX = m.GetFloat("_FogWaveFreqX");
        fogWaveFreqZ = m.GetFloat("_FogWaveFreqZ");
    }

    /// <summary>Writes every value under the shader's property names (flags as 1 or 0).</summary>
    public void WriteTo(MaterialPropertyBlock b)
    {
        b.SetColor("_Color", mainColor);
        // The cast relies on the enum's numbers: World goes out as 1 and Local as 0, which
        // ReadFrom's 0.5 threshold turns back into the same values.
        b.SetFloat("_FogRelativeWorldOrLocal", (int)fogSimulationSpace);
        b.SetColor("_FogColor", fogColor);
        b.SetFloat("_FogMin", fogMinimalHeight);
        b.SetFloat("_FogMax", fogMaximalHeight);
        b.SetFloat("_FogFalloff", fogFalloff);
        b.SetColor("_FogEmissionColor", fogEmissionColor);
        b.SetFloat("_FogEmissionPower", fogEmissionPower);
        b.SetColor("_EmissionColor", emissionColor);
        b.SetFloat("_EmissionPower", emissionPower);
        b.SetFloat("_FogEmissionFalloff", fogEmissionFalloff);
        b.SetFloat("_STANDARD_FOG", combineWithStandardFog ? 1f : 0f);
        b.SetFloat("_OVERRIDE_FOG_COLOR", overrideStandardFogColor ? 1f : 0f);
        b.SetFloat("_ANIMATION", useFogAnimation ? 1f : 0f);
        b.SetFloat("_FogWaveSpeedX", fogWaveSpeedX);
        b.SetFloat("_FogWaveSpeedZ", fogWaveSpeedZ);
        b.SetFloat("_FogWaveAmplitudeX", fogWaveAmplitudeX);
        b.SetFloat("_FogWaveAmplitudeZ", fogWaveAmplitudeZ);
        b.SetFloat("_FogWaveFreqX", fogWaveFreqX);
        b.SetFloat("_FogWaveFreqZ", fogWaveFreqZ);
    }
}
