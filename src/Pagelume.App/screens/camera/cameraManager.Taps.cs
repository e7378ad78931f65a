using System.Collections;
using Pagelume.App.content;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Web;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.camera;

/// <summary>A tap on a word object plays the word.</summary>
public sealed partial class cameraManager
{
    protected override void OnUpdate()
    {
        var input = Stage.Input;
        if (!input.PointerPressed || MainCamera.Main is not { } camera)
        {
            return;
        }

        // A press on the interface (header, bar, panels) is the interface's, not a word's behind it.
        if (UiTree.TopHit(UiTree.Collect(Stage), input.PointerPosition) is not null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(input.PointerPosition, input.WindowSize);
        if (Physics.Raycast(ray, out var hit)
            && hit.SceneObject.GetComponent<AudioContainer>() is { } container
            && container.audioPath != "")
        {
            StartTask(audioClipPlay(container.audioPath), nameof(audioClipPlay));
        }
    }

    /// <summary>Stops what plays, loads the sound at <paramref name="soundPath"/> and plays it.</summary>
    public IEnumerator audioClipPlay(string soundPath)
    {
        if (objAudioPlay is { IsPlaying: true })
        {
            objAudioPlay.Stop();
        }

        var request = WebRequest.GetAudioClip(soundPath);
        yield return request.Send();
        if (request.AudioClip is not { } clip)
        {
            DebugLog.Write("Exception on Sound Play : " + request.Error);
            yield break;
        }

        if (objAudioPlay is not null)
        {
            objAudioPlay.Clip = clip;
            objAudioPlay.Volume = 1.0f;
            objAudioPlay.Play();
        }
    }
}
