/*
 * Numbers the two fog spaces as the shader's float stores them.
 */
namespace Quorrin;

public enum FogSpace { Local = 0, World = 1 }
