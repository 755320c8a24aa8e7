/*
 * Turns the stored results of a run into labels, rank bands, names and a loudness bar. Setting
 * getdata makes the next Update call LoadData, which raises one flag for each of the three
 * calculations. The two time steps finish in that same frame, while the loudness step repeats over
 * later frames as its count climbs. Its first pass also passes the bands and scream time on and
 * merges the run, so it relies on both time steps having run before it.
 */
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.UI;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The result computation: reads the run's results from the preference store, shows time, scream time and
/// loudness, turns the times into rank bands and names, hands the targets to the rank drums and the scream time to
/// the meter, and merges the run into the local board.
/// </summary>
public class Gauntlet_Score : Behaviour
{
    public float Pplaytime;
    public float Pscreamtime;
    public float Ploudness;
    public float showloudness;
    public IHasText uiTime, uiScream, uiLoudness;
    public UIImage loudbar;
    public int Min = 1;
    public int Max = 50;
    public float Percentage;
    public bool getdata, calctime, calcscreamtime, calcloudness;

    /// <summary>
    /// Must ascend from A to U, since RankBands.Band looks for the neighbouring pair that encloses
    /// the time. With these values 75 s lies between B and C and gives band 3. Band 20 ends at T,
    /// so 250 s is still 20 while 255 s and 300 s are both 21.
    /// </summary>
    public float ptimeA = 60, ptimeB = 70, ptimeC = 80, ptimeD = 90, ptimeE = 100, ptimeF = 110, ptimeG = 120,
        ptimeH = 130, ptimeI = 140, ptimeJ = 150, ptimeK = 160, ptimeL = 170, ptimeM = 180, ptimeN = 190,
        ptimeO = 200, ptimeP = 210, ptimeQ = 220, ptimeR = 230, ptimeS = 240, ptimeT = 250, ptimeU = 260;
    /// <summary>
    /// Follows the same ascending rule, but the first step is 5 s wide: 4 s is band 1, 7 s is band
    /// 2 and 12 s is band 3. The last value also sets the scale of the scream meter in Start.
    /// </summary>
    public float stimeA = 5, stimeB = 10, stimeC = 20, stimeD = 30, stimeE = 40, stimeF = 50, stimeG = 60,
        stimeH = 70, stimeI = 80, stimeJ = 90, stimeK = 100, stimeL = 110, stimeM = 120, stimeN = 130,
        stimeO = 140, stimeP = 150, stimeQ = 160, stimeR = 170, stimeS = 180, stimeT = 190, stimeU = 200;
    public int ptimeindex, stimeindex;
    public string[] Firstnames = Array.Empty<string>();
    public string[] screamnames = Array.Empty<string>();
    public string ptimeName = "";
    public string stimeName = "";

    public Vey_Gauntlet_Local_Leader_board localLead;
    public Vey_Ranking_Ratchet rachetscript;
    public Vey_Scream_Meter screammeter_script;

    // The one-off parts of the loudness step (names, targets, meter, merge) are done once per LoadData; the count
    // itself carries on frame by frame until it reaches the run's peak.
    bool loudResultsGiven;
    /// <summary>
    /// One buffer serves both threshold sets, so a span from RunThresholds is overwritten by the
    /// next ScreamThresholds call. Use each span up before asking for the other.
    /// </summary>
    readonly float[] thresholds = new float[RankBands.Count];

    protected override void Start()
    {
        if (rachetscript != null)
        {
            rachetscript.rankANames = Firstnames;
            rachetscript.rankBNames = screamnames;
        }
        if (screammeter_script != null) screammeter_script.scream_max = stimeU;
    }

    protected override void Update()
    {
        // The order matters: LoadData raises the flags tested below it, and calloud reads the band
        // indices that the two time steps set.
        if (getdata) LoadData();
        if (calctime) calplaytime();
        if (calcscreamtime) calscreamtime();
        if (calcloudness) calloud();
    }

    public void LoadData()
    {
        var prefs = World.GetModule<Preferences>();
        // The second argument is used when the key has no stored value. Gauntlet_Manager writes
        // these three keys during and after a run.
        Pplaytime = prefs.GetFloat("Playtime", RunTime.EmptySlotSeconds);
        Pscreamtime = prefs.GetFloat("Screamtime", 50f);
        Ploudness = prefs.GetFloat("loudnesssave", 50f);
        getdata = false;
        calctime = true;
        calcscreamtime = true;
        calcloudness = true;
        loudResultsGiven = false;
    }

    public void calplaytime()
    {
        SetText(uiTime, "Time:" + RunTime.MinutesSeconds(Pplaytime));
        ptimeindex = RankBands.Band(Pplaytime, RunThresholds());
        calctime = false;
    }

    public void calscreamtime()
    {
        SetText(uiScream, "Scream:" + RunTime.MinutesSeconds(Pscreamtime));
        stimeindex = RankBands.Band(Pscreamtime, ScreamThresholds());
        calcscreamtime = false;
    }

    public void calloud()
    {
        // Climbs by one a frame and is capped so that it lands exactly on the peak: from 0 to 12.5
        // takes 13 frames, the last adding only 0.5.
        if (showloudness < Ploudness) showloudness = MathF.Min(showloudness + 1f, Ploudness);
        SetText(uiLoudness, "Loudness : " + RunTime.FloatText(showloudness));
        float range = Max - Min;
        // Equal Min and Max give an empty bar instead of a division by zero.
        Percentage = range != 0f ? showloudness / range : 0f;
        if (loudbar != null) loudbar.FillAmount = Percentage;
        if (!loudResultsGiven)
        {
            loudResultsGiven = true;
            // Bands run from 1 to 21 and index the list directly, so band 21 needs a list of 22
            // entries and no band reads entry 0. A list that is too short gives "" and a warning.
            ptimeName = RankBands.Name(Firstnames, ptimeindex, Log, $"Gauntlet_Score on {Transform.Path}");
            stimeName = RankBands.Name(screamnames, stimeindex, Log, $"Gauntlet_Score on {Transform.Path}");
            if (rachetscript != null)
            {
                rachetscript.rankAIndex = ptimeindex;
                rachetscript.rankBIndex = stimeindex;
            }
            if (screammeter_script != null) screammeter_script.scream_result = Pscreamtime;
            if (localLead != null) localLead.SortLocalBoard();
            else Log.Warning($"Gauntlet_Score on {Transform.Path}: no local board to merge the run into");
        }
        // Written as a negated comparison so that a NaN peak also ends the count instead of
        // keeping it running.
        if (!(showloudness < Ploudness)) calcloudness = false;
    }

    /// <summary>
    /// Refills the buffer from the fields on each call, so thresholds changed while running apply
    /// to the next ranking.
    /// </summary>
    ReadOnlySpan<float> RunThresholds()
    {
        var t = thresholds;
        t[0] = ptimeA; t[1] = ptimeB; t[2] = ptimeC; t[3] = ptimeD; t[4] = ptimeE; t[5] = ptimeF; t[6] = ptimeG;
        t[7] = ptimeH; t[8] = ptimeI; t[9] = ptimeJ; t[10] = ptimeK; t[11] = ptimeL; t[12] = ptimeM; t[13] = ptimeN;
        t[14] = ptimeO; t[15] = ptimeP; t[16] = ptimeQ; t[17] = ptimeR; t[18] = ptimeS; t[19] = ptimeT; t[20] = ptimeU;
        return t;
    }

    ReadOnlySpan<float> ScreamThresholds()
    {
        var t = thresholds;
        t[0] = stimeA; t[1] = stimeB; t[2] = stimeC; t[3] = stimeD; t[4] = stimeE; t[5] = stimeF; t[6] = stimeG;
        t[7] = stimeH; t[8] = stimeI; t[9] = stimeJ; t[10] = stimeK; t[11] = stimeL; t[12] = stimeM; t[13] = stimeN;
        t[14] = stimeO; t[15] = stimeP; t[16] = stimeQ; t[17] = stimeR; t[18] = stimeS; t[19] = stimeT; t[20] = stimeU;
        return t;
    }

    static void SetText(IHasText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
