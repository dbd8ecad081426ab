#pragma warning disable CS8981 // Scenes know the record by this name.
/// <summary>What the selection screen knows about its engines and coaches; scene data.</summary>
public struct engineandcoachinfo
{
    public string engineName;
    public int EngineNo;
    public string Engine2name;
    public string CoachName;
    public string CoachName1;
    public SelectionManager.EngJob engJob;
    public SelectionManager.CoachJobs CoachJobs;
    public string EngTopSpeed;
    public string ICFCoachTopSpeed;
    public string LHBCoachTopSpeed;
    public int Wap4HorsePower;
    public int Wap4ExpiryYear;
    public int Wap4Pantograph;
}
