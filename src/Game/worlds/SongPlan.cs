namespace Quorrin;

/// <summary>How a run song is made: its seed, tempo, root note (MIDI) and chord progression (steps above the root).</summary>
public sealed record SongPlan(string Name, int Seed, float Bpm, int Root, int[] Progression);
