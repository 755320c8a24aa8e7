/*
 * Adds two scenes one after the other, some frames after start-up. Update counts frames and starts
 * each load routine, while four flags record how far the sequence has got. The first routine
 * raises StartScene only when its load is done, which is what lets Update start the second.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>
/// The startup loader: counts rendered frames and, on the 500th, adds build index 5; once that has loaded it adds
/// build index 4. Each is requested once per loader, and neither replaces the open scenes.
/// </summary>
public class Vey_Start_Load_Async : Behaviour
{
    public const int FirstScene = 5;
    public const int SecondScene = 4;
    public const float FramesBeforeLoading = 500f;

    /// <summary>
    /// Counts updates, not seconds: the 500 needed take about 5.6 s at 90 frames a second and
    /// longer at lower rates.
    /// </summary>
    public float myTime;
    public bool canloadPartAB;
    public bool singleload;
    public bool StartScene;
    public bool Controllers;

    protected override void Start()
    {
        World.GetModule<SceneManager>().BackgroundLoadingPriority = BackgroundLoadingPriority.Low;
        canloadPartAB = false;
        singleload = false;
        StartScene = false;
        Controllers = false;
        myTime = 0f;
    }

    protected override void Update()
    {
        myTime += 1.0f;
        if (myTime >= FramesBeforeLoading) canloadPartAB = true;
        // The routine itself sets singleload, before its first yield, so that later updates do not
        // request the scene again; Controllers does the same for the second load.
        if (canloadPartAB && !singleload) StartRoutine(LoadStartCG_SceneAsyncScene());
        if (StartScene && singleload && !Controllers) StartRoutine(LoadMasterSceneAsyncScene());
    }

    public IEnumerator LoadStartCG_SceneAsyncScene()
    {
        singleload = true;
        var op = World.GetModule<SceneManager>().LoadSceneAsync(FirstScene, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
        StartScene = true;
        Log.Info("LoadStartCG_SceneAsyncScene LOADED");
    }

    public IEnumerator LoadMasterSceneAsyncScene()
    {
        Controllers = true;
        var op = World.GetModule<SceneManager>().LoadSceneAsync(SecondScene, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
    }
}
