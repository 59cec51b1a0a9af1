"""Writes the boss fight set-up (content/Templates/Level/BossFight.json), its two execution timelines
(content/Timelines/BossExecuted.json and PlayerExecuted.json) and the six bosses (content/Bosses).

The set-up is long and repetitive (bars, letterbox, lose card, cameras, effects, timeline players), and the
timelines' keys must agree with the set-up's object names and with the fighters' controller; writing them
from one place keeps the names in step. Run from the repository root: python3 tools/scripts/boss_fight.py.
The game checks the result when it loads it (and the timeline player reports, when a level binds it, any key
its controller cannot take), so run the tests after a change.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import contentjson  # noqa: E402


def write(path, data):
    with open(path, "w", encoding="utf-8") as f:
        f.write(contentjson.dumps(data))



# The bosses in the order they are met (levels 5, 10, ... 30, then again from the first). Each asks for more
# landed punches per second of clock than the one before; the last needs steady tapping near the cool-down.
# The advice must hold for its boss: tapping every `every` seconds from the start of play wins (the tests
# play it). Belts are the opponents' cool and dark colours, kept apart from the player's warm skins.
BOSSES = [
    # name, taunt, advice, every, health, clock, size, topknot, skin, shade, belt, knot, hair
    ("DAIKON", "Big, round and ready to roll!", "Take your time: a tap a second is plenty.", 1.0,
     1.0, 20, 1.8, 0.8, "#f3c9a8", "#dca583", "#3a8fd9", "#25639e", "#3b2a22"),
    ("KAMINARI", "Hear that rumble? That's me!", "Keep a steady beat: a tap every second.", 1.0,
     1.2, 18.5, 1.9, 1.5, "#d99a6c", "#b97a50", "#126e6a", "#0b4744", "#1f1413"),
    ("IWAYAMA", "Mountains do not move. Try me!", "A tap every second, and never miss a beat.", 1.0,
     1.5, 17, 2.1, 0.9, "#e0916e", "#c0704f", "#46566b", "#2b3646", "#cfcfd6"),
    ("KUROGANE", "Iron fists, iron belly!", "Faster now: two or three taps a second.", 0.4,
     1.7, 16.5, 2.0, 1.7, "#b5774f", "#925a38", "#2a2a33", "#121217", "#111111"),
    ("ARASHI", "The storm never stops, little one!", "Tap fast: about four taps a second.", 0.25,
     1.9, 16.5, 2.2, 1.1, "#c9905f", "#a8703f", "#5b2c99", "#3b1a66", "#2b1c1a"),
    ("YOKOZUNA", "The champion's rope. Come and take it!", "Tap as fast as you can, all bout long!", 0.15,
     2.0, 16, 2.35, 2.0, "#e8a478", "#cf8c62", "#1b2a66", "#0f173d", "#1f1413"),
]
# The colours the boss template is painted in: the line-up repaints each with the boss's own.
BASE = {"skin": "#e8a478", "shade": "#cf8c62", "belt": "#f7b51f", "knot": "#c8850e", "hair": "#1f1413"}


def boss_file(index, b):
    name, taunt, advice, every, health, clock, size, knot_size, skin, shade, belt, knot, hair = b
    return f"Bosses/{index + 1}-{name.title()}", {"kind": "settings", "type": "BossProfile", "fields": {
        "bossName": name, "taunt": taunt, "advice": advice, "adviceTapEvery": every,
        "maxBossHealth": health, "maxFightDuration": clock, "punchCoolDown": 0.7,
        "size": size, "topknotSize": knot_size,
        "skinColor": skin, "skinShadeColor": shade, "beltColor": belt, "beltKnotColor": knot, "hairColor": hair}}


R="BossFight"
def rect(**f): return {"type":"UIRect","fields":f}
def img(color, shape="Rectangle", **f):
    d={"color":color,"shape":shape,"raycastTarget":False}; d.update(f); return {"type":"Image","fields":d}
def txt(text,size,color,**f):
    d={"text":text,"fontSize":size,"color":color,"bold":True}; d.update(f); return {"type":"TextElement","fields":d}
def she(*anims, hidden=True):
    return {"type":"ShowHideElement","fields":{"hiddenAtStart":hidden,"animations":list(anims)}}
def slide(edge,dist,show=0.4,hide=0.25): return {"effect":"Slide","slideFrom":edge,"slideDistance":dist,"showDuration":show,"hideDuration":hide,"showEase":"OutBack","hideEase":"InCubic"}
def fade(show=0.25,hide=0.2): return {"effect":"Fade","showDuration":show,"hideDuration":hide,"showEase":"OutQuad","hideEase":"InQuad"}
def obj(name,comps=None,children=None,**kw):
    o={"name":name}; o.update(kw)
    if comps: o["components"]=comps
    if children: o["children"]=children
    return o
def lst(target,component,method): return [{"target":target,"component":component,"method":method}]

bars = obj("Boss Bars",[{"type":"Canvas","fields":{"scaleMode":"Expand","sortingOrder":12}}],[
  obj("Health Bar",[rect(anchorMin=[0.5,1],anchorMax=[0.5,1],pivot=[0.5,1],anchoredPosition=[0,-150],sizeDelta=[900,170]),
                    she(slide("Top",420),fade())],[
    obj("Name Plate",[rect(anchoredPosition=[-250,52],sizeDelta=[330,74]), img("#5c342a","RoundedRectangle",cornerRadius=37)],[
      obj("Name",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[-30,0]), txt("",44,"#ffc93c",shadowColor="#00000060",shadowOffset=[0,-3],shrinkToFit=True,minFontSize=24,wrap=False)])]),
    obj("Frame Shadow",[rect(anchoredPosition=[0,-40],sizeDelta=[880,84]), img("#00000040","RoundedRectangle",cornerRadius=42)]),
    obj("Frame",[rect(anchoredPosition=[0,-32],sizeDelta=[880,84]), img("#5c342a","RoundedRectangle",cornerRadius=42)]),
    obj("Track",[rect(anchoredPosition=[0,-32],sizeDelta=[844,50]), img("#2b1a1f","RoundedRectangle",cornerRadius=25)]),
    obj("Fill",[rect(anchoredPosition=[0,-32],sizeDelta=[844,50]), img("#ff4a3d","RoundedRectangle",cornerRadius=25,fillMethod="Horizontal",fillOrigin="Left",fillAmount=1)]),
    obj("Shine",[rect(anchoredPosition=[0,-20],sizeDelta=[820,12]), img("#ffffff40","RoundedRectangle",cornerRadius=6)]),
    obj("Belt Badge",[rect(anchoredPosition=[-440,-32],sizeDelta=[120,120]), img("#f7b51f","Ellipse")],[
      obj("Ring",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), img("#5c342a","Ellipse",outlineWidth=10)]),
      obj("Star",[rect(sizeDelta=[72,72]), img("#fff3b0","Star")])]),
  ]),
  obj("Clock Bar",[rect(anchorMin=[0.5,1],anchorMax=[0.5,1],pivot=[0.5,1],anchoredPosition=[0,-330],sizeDelta=[700,80]),
                   she(slide("Top",560,show=0.5),fade())],[
    obj("Frame",[rect(sizeDelta=[640,52]), img("#5c342a","RoundedRectangle",cornerRadius=26)]),
    obj("Track",[rect(sizeDelta=[616,30]), img("#1b2433","RoundedRectangle",cornerRadius=15)]),
    obj("Fill",[rect(sizeDelta=[616,30]), img("#58c8ff","RoundedRectangle",cornerRadius=15,fillMethod="Horizontal",fillOrigin="Left",fillAmount=1)]),
    obj("Clock",[rect(anchoredPosition=[-330,0],sizeDelta=[84,84]), img("#ffffff","Ellipse")],[
      obj("Rim",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), img("#5c342a","Ellipse",outlineWidth=8)]),
      obj("Hand",[rect(anchoredPosition=[0,12],sizeDelta=[8,30]), img("#5c342a","Rectangle")]),
      obj("Hand 2",[rect(anchoredPosition=[9,0],sizeDelta=[24,8]), img("#5c342a","Rectangle")])]),
  ]),
  obj("Tap Hint",[rect(anchorMin=[0.5,0],anchorMax=[0.5,0],pivot=[0.5,0],anchoredPosition=[0,260],sizeDelta=[800,120]),
                  she(slide("Bottom",300,show=0.5),fade())],[
    obj("Label",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), txt("TAP TO PUNCH!",78,"#ffffff",shadowColor="#b4501a",shadowOffset=[0,-6],outlineColor="#5c342a",outlineWidth=6,wrap=False)]),
    obj("Advice",[rect(anchorMin=[0.5,0],anchorMax=[0.5,0],pivot=[0.5,1],anchoredPosition=[0,-4],sizeDelta=[940,70]), img("#5c342acc","RoundedRectangle",cornerRadius=35)],[
      obj("Text",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[-40,0]), txt("",40,"#fff3d6",shrinkToFit=True,minFontSize=26,wrap=False)])])]),
  obj("Taunt",[rect(anchorMin=[0.5,1],anchorMax=[0.5,1],pivot=[0.5,1],anchoredPosition=[0,-180],sizeDelta=[860,150]),
               she({"effect":"Scale","hiddenScale":[0.6,0.6],"showDuration":0.35,"hideDuration":0.2,"showEase":"OutBack","hideEase":"InCubic"},fade())],[
    obj("Shadow",[rect(anchorMin=[0,0],anchorMax=[1,1],anchoredPosition=[0,-10],sizeDelta=[0,0]), img("#00000040","RoundedRectangle",cornerRadius=60)]),
    obj("Body",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), img("#fffaf0","RoundedRectangle",cornerRadius=60)]),
    obj("Rim",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), img("#5c342a","RoundedRectangle",cornerRadius=60,outlineWidth=6)]),
    obj("Text",[rect(anchorMin=[0,0],anchorMax=[1,1],anchoredPosition=[0,-6],sizeDelta=[-60,-12]), txt("",46,"#5c342a",shrinkToFit=True,minFontSize=26)]),
    obj("Speaker",[rect(anchorMin=[0,1],anchorMax=[0,1],pivot=[0,0.5],anchoredPosition=[40,0],sizeDelta=[300,60]), img("#5c342a","RoundedRectangle",cornerRadius=30)],[
      obj("Name",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[-24,0]), txt("",34,"#ffc93c",shrinkToFit=True,minFontSize=20,wrap=False)])])]),
])

def bar(name, edge):
    anchor = [0,1] if edge=="Top" else [0,0]
    return obj(name,[rect(anchorMin=[0,anchor[1]],anchorMax=[1,anchor[1]],pivot=[0.5,anchor[1]],sizeDelta=[0,230]), img("#0d0a0c"),
                     {"type":"ShowHideElement","fields":{"animations":[{"effect":"Slide","slideFrom":edge,"slideDistance":260,"showDuration":0.45,"hideDuration":0.4,"showEase":"OutCubic","hideEase":"InCubic"}]}}])
scope = obj("Cutscene Scope",[{"type":"Canvas","fields":{"scaleMode":"Expand","sortingOrder":14}},
                              {"type":"ShowHideGroup","fields":{"hiddenAtStart":True}},
                              {"type":"CutsceneScope","fields":{"scopeUIEG":{"object":f"{R}/Cutscene Scope","component":"ShowHideGroup"}}}],
            [bar("Top Bar","Top"), bar("Bottom Bar","Bottom")])

L=f"{R}/Lose Screen"
lose = obj("Lose Screen",[{"type":"Canvas","fields":{"scaleMode":"Expand","sortingOrder":20}},{"type":"PointerInputReceiver"},
                          {"type":"ShowHideGroup","fields":{"hiddenAtStart":True}},
                          {"type":"LevelLoseScreen","fields":{"myUIEG":{"object":L,"component":"ShowHideGroup"},"replayBTN":{"object":f"{L}/Card/Replay Button","component":"Button"}}}],[
  obj("Dim",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), {"type":"Image","fields":{"color":"#1d1220c8"}},
             {"type":"ShowHideElement","fields":{"animations":[{"effect":"Fade","showDuration":0.3,"hideDuration":0.3,"showEase":"Linear","hideEase":"Linear"}]}}]),
  obj("Card",[rect(anchoredPosition=[0,40],sizeDelta=[860,760]),
              {"type":"ShowHideElement","fields":{"animations":[{"effect":"Scale","showDuration":0.45,"hideDuration":0.25,"showEase":"OutBack","hideEase":"InCubic","hiddenScale":[0.7,0.7]},fade(0.2,0.25)]}}],[
    obj("Shadow",[rect(anchorMin=[0,0],anchorMax=[1,1],anchoredPosition=[0,-18],sizeDelta=[0,0]), img("#00000055","RoundedRectangle",cornerRadius=70)]),
    obj("Body",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), {"type":"Image","fields":{"color":"#fff4e0","shape":"RoundedRectangle","cornerRadius":70}}]),
    obj("Ribbon",[rect(anchorMin=[0.5,1],anchorMax=[0.5,1],sizeDelta=[780,170]), img("#4a5a7a","RoundedRectangle",cornerRadius=40)],[
      obj("Title",[rect(anchorMin=[0,0],anchorMax=[1,1],anchoredPosition=[0,4],sizeDelta=[-40,0]), txt("KNOCKED OUT!",72,"#ffffff",shadowColor="#27324a",shadowOffset=[0,-6],shrinkToFit=True,minFontSize=40)])]),
    obj("Message",[rect(anchoredPosition=[0,90],sizeDelta=[700,220]), txt("",46,"#5c342a",bold=False,shrinkToFit=True,minFontSize=28)]),
    obj("Replay Button",[rect(anchoredPosition=[0,-220],sizeDelta=[520,140]), {"type":"Image","fields":{"color":"#00000000","shape":"RoundedRectangle","cornerRadius":70}},
                         {"type":"Button","fields":{"pressedScale":0.94,"targetGraphic":{"object":f"{L}/Card/Replay Button/Face","component":"Image"}}}],[
      obj("Shadow",[rect(anchorMin=[0,0],anchorMax=[1,1],anchoredPosition=[0,-12],sizeDelta=[0,0]), img("#c75a1f","RoundedRectangle",cornerRadius=70)]),
      obj("Face",[rect(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0]), img("#ff8a3d","RoundedRectangle",cornerRadius=70)]),
      obj("Label",[rect(anchorMin=[0,0],anchorMax=[1,1],anchoredPosition=[0,2],sizeDelta=[0,0]), txt("↻ Try again",60,"#ffffff",shadowColor="#b4501a",shadowOffset=[0,-5])])]),
  ]),
])

def vcam(name,pos,rot,prio,fov,blend,**f):
    d={"priority":prio,"fieldOfView":fov,"blendTime":blend}; d.update(f)
    return obj(name,[{"type":"VirtualCamera","fields":d}],active=False,position=pos,rotation=rot)

boss = {"template":"Templates/Fighters/Boss","name":"Boss","position":[0,0,1.5],"rotation":[0,180,0],
        "components":[
          {"type":"Boss","fields":{"maxHealth":1}},
          {"type":"ZivuAttackerBase","fields":{"damage":1,
             "punchSFX":{"Clip":"Sounds/Punch","VolumeRange":{"Min":1,"Max":1},"PitchRange":{"Min":0.7,"Max":0.72}},
             "onAttacked":lst(R,"BossFightManager","DoDamageToPlayer")}}]}

def director(name, timeline, bindings, receivers=None):
    f={"timeline":timeline,"bindings":[{"track":t,"target":p} for t,p in bindings]}
    return obj(name,[{"type":"TimelinePlayer","fields":f}])

template={"kind":"template","object":obj(R,[
  {"type":"BossFightManager","fields":{
     "punchVFXTemplate":{"asset":"Templates/Effects/PunchBurst"},
     "bossIntroDelay":1,
     "bossFightCam":f"{R}/Fight Cam",
     "maxFightDuration":20, "maxBossHealth":1, "playerDamage":0.1,
     "bossHealthBar":{"object":f"{R}/Boss Bars/Health Bar/Fill","component":"Image"},
     "bossHealthBarUIEG":{"object":f"{R}/Boss Bars/Health Bar","component":"ShowHideElement"},
     "timerSliderUIEG":{"object":f"{R}/Boss Bars/Clock Bar","component":"ShowHideElement"},
     "bossClockBar":{"object":f"{R}/Boss Bars/Clock Bar/Fill","component":"Image"},
     "playerSpawnPoint":f"{R}/Player Spawn",
     "bossExecutedDirector":{"object":f"{R}/Boss Executed","component":"TimelinePlayer"},
     "playerExecutedDirector":{"object":f"{R}/Player Executed","component":"TimelinePlayer"},
     "punchCoolDown":0.7,
     "bossIntroSFX":{"Clip":"Sounds/BossIntro","VolumeRange":{"Min":0.9,"Max":0.9}},
     "handSwishSFX":{"Clip":"Sounds/HandSwish","VolumeRange":{"Min":0.7,"Max":0.8},"PitchRange":{"Min":0.95,"Max":1.1}},
     "fightIntroDuration":1,
     "OnBossIntroStarted":lst(R,"BossLineup","ShowTaunt"),
     "onFightStarted":lst(f"{R}/Boss Bars/Tap Hint","ShowHideElement","ShowImmediately")+lst(R,"BossLineup","HideTauntSoon"),
     "onFightEnded":lst(f"{R}/Boss Bars/Tap Hint","ShowHideElement","HideImmediately")+lst(R,"BossLineup","HideTaunt"),
  }},
  {"type":"BossLineup","fields":{
     "bosses":[boss_file(i,b)[0] for i,b in enumerate(BOSSES)], "firstBossLevel":5, "bossLevelEvery":5,
     "baseSkinColor":BASE["skin"], "baseSkinShadeColor":BASE["shade"], "baseBeltColor":BASE["belt"],
     "baseBeltKnotColor":BASE["knot"], "baseHairColor":BASE["hair"],
     "topknotParts":["TopknotBase","Topknot"],
     "nameText":{"object":f"{R}/Boss Bars/Health Bar/Name Plate/Name","component":"TextElement"},
     "tauntText":{"object":f"{R}/Boss Bars/Taunt/Text","component":"TextElement"},
     "speakerText":{"object":f"{R}/Boss Bars/Taunt/Speaker/Name","component":"TextElement"},
     "tauntUIEG":{"object":f"{R}/Boss Bars/Taunt","component":"ShowHideElement"},
     "tauntDuration":1.5,
     "adviceText":{"object":f"{R}/Boss Bars/Tap Hint/Advice/Text","component":"TextElement"},
     "loseMessageText":{"object":f"{L}/Card/Message","component":"TextElement"},
     "loseMessageFormat":"{0} won this bout.\n{1}",
  }},
  {"type":"CutsceneManager"},
],[
  boss,
  obj("Player Spawn",position=[0,0,-0.4]),
  vcam("Fight Cam",[1.6,3.4,-5.2],[19,-15,0],40,50,0.7),
  vcam("Finisher Cam",[3.2,1.6,-3.5],[0,-30,0],50,55,0.25,lookAt=f"{R}/Boss/Root/Pelvis"),
  vcam("Winner Cam",[1.2,2.0,2.6],[20,202,0],50,48,0.6),
  vcam("Knockout Cam",[2.6,3.2,-4.4],[26,-30,0],50,50,0.35),
  {"template":"Templates/Effects/PunchBurst","name":"Finisher Burst","active":False,"position":[0,1.6,1.1],"scale":[2.5,2.5,2.5]},
  {"template":"Templates/Effects/Confetti","name":"Finisher Confetti","active":False,"position":[0,2.2,2.2]},
  director("Boss Executed","Timelines/BossExecuted",[
     ("Cutscene",R),("Finisher Cam",f"{R}/Finisher Cam"),("Winner Cam",f"{R}/Winner Cam"),
     ("Boss_Flight_Track",f"{R}/Boss"),("Finisher Burst",f"{R}/Finisher Burst"),("Finisher Confetti",f"{R}/Finisher Confetti")]),
  director("Player Executed","Timelines/PlayerExecuted",[
     ("Cutscene",R),("Knockout Cam",f"{R}/Knockout Cam"),("Boss_Lunge_Track",f"{R}/Boss")]),
  bars, scope, lose,
])}
write("content/Templates/Level/BossFight.json", template)
os.makedirs("content/Bosses", exist_ok=True)
for i, b in enumerate(BOSSES):
    path, data = boss_file(i, b)
    write(f"content/{path}.json", data)


def sig(t, method, comp): return {"time":t,"method":method,"component":comp}
def key(t, action, **f): d={"time":t,"action":action}; d.update(f); return d
def curve(prop, keys, interp="Smooth"): return {"path":"","property":prop,"interpolation":interp,"keys":[{"time":t,"value":v} for t,v in keys]}
def act(name, ranges, after="LeaveAsIs"): return {"name":name,"kind":"Activation","ranges":[{"start":a,"end":b} for a,b in ranges],"afterStop":after}

won = {"kind":"settings","type":"TimelineAsset","fields":{"duration":3.4,"tracks":[
  {"name":"Cutscene","kind":"Signal","signals":[sig(0,"StartCutscene","CutsceneManager"),sig(2.9,"EndCutscene","CutsceneManager"),sig(3.4,"OnBossExecuted","BossFightManager")]},
  {"name":"Player_Animation_Track","kind":"Animation","keys":[key(0,"SetBool",parameter="FightFinish",boolValue=True),key(0,"SetTrigger",parameter="Attack")]},
  {"name":"Boss_Animation_Track","kind":"Animation","keys":[key(0.4,"SetTrigger",parameter="GotHit"),key(0.62,"SetTrigger",parameter="Die")]},
  act("Finisher Cam",[(0,2.1)]),
  act("Winner Cam",[(2.1,10)]),
  act("Finisher Burst",[(0.4,10)]),
  act("Finisher Confetti",[(0.45,10)]),
  {"name":"Boss_Flight_Track","kind":"Transform","curves":[
    curve("Position",[(0,[0,0,1.5]),(0.42,[0,0,1.5]),(0.6,[0.15,1.3,2.4]),(0.95,[0.5,3.6,5.0]),(1.35,[0.9,4.7,8.4]),(1.85,[1.3,2.8,12.4]),(2.3,[1.6,-0.6,15.2])]),
    curve("Rotation",[(0,[0,180,0]),(0.42,[0,180,0]),(0.95,[-130,180,25]),(1.6,[-330,180,45]),(2.3,[-500,180,60])]),
  ]},
]}}
lost = {"kind":"settings","type":"TimelineAsset","fields":{"duration":3.2,"tracks":[
  {"name":"Cutscene","kind":"Signal","signals":[sig(0,"StartCutscene","CutsceneManager"),sig(2.7,"EndCutscene","CutsceneManager"),sig(3.2,"OnPlayerExecuted","BossFightManager")]},
  {"name":"Player_Animation_Track","kind":"Animation","keys":[key(0,"ResetTrigger",parameter="Attack")]},
  {"name":"Boss_Animation_Track","kind":"Animation","keys":[key(0.1,"SetBool",parameter="FightFinish",boolValue=True),key(0.1,"SetTrigger",parameter="Attack"),
      key(1.9,"SetBool",parameter="FightFinish",boolValue=False),key(1.9,"SetTrigger",parameter="Victory")]},
  act("Knockout Cam",[(0,10)]),
  {"name":"Boss_Lunge_Track","kind":"Transform","curves":[
    curve("Position",[(0,[0,0,1.5]),(0.15,[0,0,1.5]),(0.45,[0,0,0.95]),(1.4,[0,0,0.95]),(1.9,[0,0,1.3])]),
  ]},
]}}
write("content/Timelines/BossExecuted.json", won)
write("content/Timelines/PlayerExecuted.json", lost)
