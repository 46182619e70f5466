#!/usr/bin/env python3
"""Makes this package: the day cards' coin art (coin1.svg, coin2.svg, coin3.svg, chest.svg) and
package.json (the kit's video button with a "wait" page is copied from ../Base/package.json).
Run from this folder; the outputs are committed, so the build never runs this.
Coordinates are design units of the 1080 x 1920 stage."""
import copy, json

DEFS = """  <defs>
    <radialGradient id="face" cx="42%" cy="36%" r="70%">
      <stop offset="0" stop-color="#fff6b0"/><stop offset="0.45" stop-color="#ffd23f"/><stop offset="1" stop-color="#e08a00"/>
    </radialGradient>
    <linearGradient id="rim" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffe680"/><stop offset="1" stop-color="#b86200"/></linearGradient>
    <linearGradient id="edge" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#e8a020"/><stop offset="1" stop-color="#9a5200"/></linearGradient>
  </defs>"""


def coin(x, y, s=1.0):
    """A coin seen from the front, 112 units across at s = 1 (the look of Base's jinbi)."""
    return f"""  <g transform="translate({x} {y}) scale({s})">
    <circle cx="0" cy="0" r="56" fill="url(#rim)" stroke="#7a3d00" stroke-width="5"/>
    <circle cx="0" cy="0" r="46" fill="url(#face)"/>
    <path d="M0 -29 L8.5 -10 L29 -8 L13.5 5.5 L18 26 L0 15.5 L-18 26 L-13.5 5.5 L-29 -8 L-8.5 -10 Z" fill="#fff3b0" stroke="#b86200" stroke-width="4" stroke-linejoin="round"/>
    <path d="M-34 -22 A40 40 0 0 1 -4 -44" fill="none" stroke="#fff" stroke-width="7" stroke-linecap="round" opacity="0.75"/>
  </g>"""


def flat(x, y, w=96, h=26):
    """A coin lying flat, seen from the side: one layer of a stack."""
    return f"""  <ellipse cx="{x}" cy="{y+8}" rx="{w/2}" ry="{h/2}" fill="url(#edge)" stroke="#7a3d00" stroke-width="4"/>
  <ellipse cx="{x}" cy="{y}" rx="{w/2}" ry="{h/2}" fill="url(#face)" stroke="#7a3d00" stroke-width="4"/>"""


def svg(body, w=160, h=160):
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n{DEFS}\n  <ellipse cx="{w/2}" cy="{h-10}" rx="{w*0.34}" ry="7" fill="#000" opacity="0.2"/>\n{body}\n</svg>\n'


def chest():
    return f"""  <path d="M22 78 L138 78 L132 144 L28 144 Z" fill="#b5651d" stroke="#4a2205" stroke-width="6" stroke-linejoin="round"/>
  <path d="M28 96 L132 96" stroke="#4a2205" stroke-width="5"/>
  <path d="M22 78 Q80 18 138 78 Z" fill="#d9822b" stroke="#4a2205" stroke-width="6" stroke-linejoin="round"/>
{coin(58,62,0.55)}
{coin(100,58,0.55)}
{coin(80,48,0.6)}
  <path d="M20 74 L140 74 L140 86 L20 86 Z" fill="#ffc75f" stroke="#7a3d00" stroke-width="5" stroke-linejoin="round"/>
  <rect x="68" y="88" width="24" height="30" rx="6" fill="#ffc75f" stroke="#7a3d00" stroke-width="5"/>
  <circle cx="80" cy="101" r="4" fill="#7a3d00"/>
  <path d="M36 104 L36 136" stroke="#ffffff" stroke-width="6" stroke-linecap="round" opacity="0.35"/>
  <path d="M140 30 l4 10 l10 4 l-10 4 l-4 10 l-4 -10 l-10 -4 l10 -4 z" fill="#fffbe0"/>
  <path d="M22 40 l3 7 l7 3 l-7 3 l-3 7 l-3 -7 l-7 -3 l7 -3 z" fill="#fffbe0"/>"""


def art():
    """Day 1-2: one coin; days 3-4: two; day 5: a stack with a coin; day 6: a chest."""
    return {
        "coin1.svg": svg(coin(80, 76, 1.12)),
        "coin2.svg": svg(coin(60, 86, 0.95) + "\n" + coin(102, 66, 0.95)),
        "coin3.svg": svg("\n".join(flat(64, 128 - 16 * i) for i in range(5)) + "\n" + coin(108, 78, 0.78)),
        "chest.svg": svg(chest()),
    }


# ---------------------------------------------------------------- package
W=1080; H=1920
PX, PY, PW, PH = 80, 290, 920, 1340
base=json.load(open('../Base/package.json'))
btnvideo=[i for i in base['items'] if i['name']=='BtnVideo'][0]
def pop_transitions():
    return [
      {"name":"in","items":[
        {"target":"","property":"scale","time":0,"duration":0.25,"from":[0.85,0.85],"to":[1,1],"ease":"BackOut"},
        {"target":"","property":"alpha","time":0,"duration":0.2,"from":0,"to":1,"ease":"Linear"}]},
      {"name":"out","items":[
        {"target":"","property":"scale","time":0,"duration":0.15,"from":[1,1],"to":[0.9,0.9],"ease":"QuadIn"},
        {"target":"","property":"alpha","time":0,"duration":0.15,"from":1,"to":0,"ease":"Linear"}]}]

# The video button of the kit with a "wait" page: while no video can be shown it is dimmed and says so.
wait = copy.deepcopy(btnvideo)
wait["name"]="BtnVideoWait"
wait["controllers"].append({"name":"wait","pages":["no","yes"],"selected":"yes"})
for c in wait["children"]:
    if c["name"] in ("bg","icon","shine","title"):
        c.setdefault("gears",[]).append({"type":"alpha","controller":"wait","values":{"no":1,"yes":0.55}})
    if c["name"]=="title":
        c["gears"].append({"type":"display","controller":"wait","pages":["no"]})
wait["children"].append({"name":"waitTxt","type":"text","text":"VIDEO LOADING","x":92,"y":0,"width":468,"height":140,"fontSize":44,"color":"#ffffff","align":"center","valign":"middle","stroke":5,"strokeColor":"#8a3600","shrink":True,"touchable":False,"alpha":0.8,
  "gears":[{"type":"display","controller":"wait","pages":["yes"]}]})

def used(pages): return {"type":"display","controller":"used","pages":pages}
card = {"name":"DayCard","type":"component","width":260,"height":330,
  "controllers":[{"name":"used","pages":["no","yes"],"selected":"no"},{"name":"today","pages":["no","yes"],"selected":"no"}],
  "children":[
    {"name":"shadow","type":"shape","shape":"roundRect","x":0,"y":10,"width":260,"height":330,"radius":32,"fillColor":"#00000059","touchable":False},
    {"name":"bg","type":"shape","shape":"roundRect","x":0,"y":0,"width":260,"height":330,"radius":32,"fillColor":"#46599b","fillGradient":"#33437a","lineSize":5,"lineColor":"#10172e","touchable":False},
    {"name":"todayBg","type":"shape","shape":"roundRect","x":0,"y":0,"width":260,"height":330,"radius":32,"fillColor":"#5d74c4","fillGradient":"#3c4e8c","lineSize":8,"lineColor":"#ffc75f","touchable":False,
     "gears":[{"type":"display","controller":"today","pages":["yes"]}]},
    {"name":"title","type":"text","text":"DAY 1","x":0,"y":16,"width":260,"height":60,"fontSize":44,"color":"#ffffff","align":"center","valign":"middle","touchable":False},
    {"name":"icon","type":"loader","url":"ui://Signin/coin1","x":50,"y":82,"width":160,"height":160,"touchable":False},
    {"name":"jbCount","type":"text","text":"50","x":0,"y":244,"width":260,"height":70,"fontSize":60,"color":"#ffc75f","align":"center","valign":"middle","stroke":6,"strokeColor":"#5e3a05","touchable":False},
    {"name":"usedMask","type":"shape","shape":"roundRect","x":0,"y":0,"width":260,"height":330,"radius":32,"fillColor":"#10172ebb","touchable":False,"gears":[used(["yes"])]},
    {"name":"check","type":"loader","url":"ui://Base/icon_check","x":65,"y":100,"width":130,"height":130,"touchable":False,"gears":[used(["yes"])]},
  ]}
icons=["coin1","coin1","coin2","coin2","coin3","chest"]
items=[]
for k in range(6):
    col,row=k%3,k//3
    items.append({"name":"item_%d"%(k+1),"type":"component","src":"DayCard","x":126+col*287,"y":560+row*358,"title":"DAY %d"%(k+1),"icon":icons[k]})
children=[
  {"name":"dim","type":"shape","shape":"rect","x":-2000,"y":-2000,"width":W+4000,"height":H+4000,"fillColor":"#00000099","touchable":True},
  {"name":"panel","type":"component","src":"ui://Base/Panel","x":PX,"y":PY,"width":PW,"height":PH,"title":"DAILY REWARD"},
  {"name":"subTxt","type":"text","text":"Come back every day for a bigger reward","x":PX+30,"y":PY+172,"width":PW-60,"height":60,"fontSize":40,"color":"#c9d3ff","align":"center","valign":"middle","shrink":True,"touchable":False},
]+items+[
  {"name":"claimDoubleBtn","type":"button","src":"BtnVideoWait","title":"x2 CLAIM","x":260,"y":1282,"width":560,"height":140},
  {"name":"claimBtn","type":"button","src":"ui://Base/BtnPrimary","title":"CLAIM","x":260,"y":1454,"width":560,"height":140},
  # The coins fly to the holder: the player's coin counter, right over the main screen's.
  {"name":"holder","type":"button","src":"ui://Base/CoinChip","title":"0","x":754,"y":72,"width":240,"height":100,"pivot":[0.5,0.5]},
  {"name":"closeBtn","type":"button","src":"ui://Base/BtnClose","x":PX+PW-70,"y":PY-50,"width":120,"height":120,"sortingOrder":2},
]
pkg={"name":"Signin","items":[
  {"name":"coin1","type":"image","file":"coin1.svg","width":160,"height":160},
  {"name":"coin2","type":"image","file":"coin2.svg","width":160,"height":160},
  {"name":"coin3","type":"image","file":"coin3.svg","width":160,"height":160},
  {"name":"chest","type":"image","file":"chest.svg","width":160,"height":160},
  wait, card,
  {"name":"SigninWindow","type":"component","width":W,"height":H,"children":children,"transitions":pop_transitions()},
]}



if __name__ == '__main__':
    for name, text in art().items():
        open(name, 'w').write(text)
    json.dump(pkg, open('package.json', 'w'), indent=1)
