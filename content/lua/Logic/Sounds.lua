-- The demo's sounds, played through the host's audio service (SL.Audio). Anything that reacts to the
-- player (keys now, buttons later) calls Sounds.Click(); the names are clips of the bundle "audio_base",
-- or "bundle/clip" for a clip elsewhere.
local Sounds = {}

Sounds.Music = "theme"
Sounds.ClickSound = "click"
Sounds.ChimeSound = "demo/chime"
Sounds.MusicFadeIn = 1.5
Sounds.MusicFadeOut = 1.0

-- In a frame routine: loads the mixer (so sounds are routed to its groups), then starts the music.
function Sounds.Start()
  local task = SL.Audio:Create()
  while not task.IsCompleted do coroutine.yield() end
  Sounds.PlayMusic()
end

function Sounds.PlayMusic()
  SL.Audio:PlayMusic(Sounds.Music, 0, Sounds.MusicFadeIn)
  Log.Info("demo: music " .. Sounds.Music)
end

function Sounds.ToggleMusic()
  if SL.Audio:GetMusicName() then
    SL.Audio:StopMusic(Sounds.MusicFadeOut)
    Log.Info("demo: music off")
  else
    Sounds.PlayMusic()
  end
end

-- The click of a key or button; returns its play identifier.
function Sounds.Click()
  return SL.Audio:PlaySound(Sounds.ClickSound, nil, false)
end

-- The switch "click" picks the variant: "low" plays click_low, "" the plain click.
function Sounds.SetClickTone(low)
  SL.Audio:SetSwitch(Sounds.ClickSound, low and "low" or "", nil)
end

-- A chime from the bundle "demo"; done() runs once when it has played to its end.
function Sounds.Chime(done)
  return SL.Audio:PlaySoundWithCallback(Sounds.ChimeSound, done, nil, false)
end

return Sounds
