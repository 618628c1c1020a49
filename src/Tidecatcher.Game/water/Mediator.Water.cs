namespace Tidecatcher.Game;

// The sea registers itself here so that floating things and the stage can find it.
public partial class Mediator
{
    public WaveCreate? waveCreate;
    public WaterShape? waterShape;
    public WaterShapeController? waterShapeController;
}
