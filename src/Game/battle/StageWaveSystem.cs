namespace Kestavon.Battle;

/// <summary>The registry's wave system. It holds nothing: a stage's enemy spawner runs its waves by itself.</summary>
public class StageWaveSystem { }
