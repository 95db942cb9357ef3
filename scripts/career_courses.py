#!/usr/bin/env python3
# Writes game/content/data/career.json: the sixteen ring courses, laid out by a "turtle" that drives
# straights, turns, ramps, kickers and gaps and drops a ring (and the pieces under it) as it goes.
# Par times: 1.35 x the autopilot's time + 2 s, the autopilot's times being those the ring-level drive
# test prints (listed in AUTOPILOT below). Run: python3 scripts/career_courses.py
import json, math, os, re
R=lambda v: round(v,2)
class C:
    def __init__(s,title,par):
        s.t=title; s.par=par; s.x=0.0; s.z=0.0; s.h=0.0; s.yaw=0.0; s.rings=[]; s.pieces=[]
        s.ring()
    def fwd(s): return (math.sin(math.radians(s.yaw)), math.cos(math.radians(s.yaw)))
    def ring(s, up=0.0):
        s.rings.append([R(s.x),R(s.h+0.3+up),R(s.z)])
    def move(s,d):
        fx,fz=s.fwd(); s.x+=fx*d; s.z+=fz*d
    def straight(s,length,n):
        # n rings evenly spaced over the length, last at the end
        if s.h>0.05: s.platform(length+2)
        for i in range(n):
            s.move(length/n); s.ring()
    def turn(s,angle,radius,n):
        # arc to the right for positive angle
        for i in range(n):
            step=angle/n
            # chord of the arc
            ch=2*radius*math.sin(math.radians(abs(step))/2)
            s.yaw+=step/2
            if s.h>0.05: s.platform(ch+6,width=14)
            s.move(ch); s.yaw+=step/2
            s.ring()
    def platform(s,length,width=10):
        fx,fz=s.fwd()
        cx=s.x+fx*length/2; cz=s.z+fz*length/2
        s.pieces.append({"kind":"block","at":[R(cx),0,R(cz)],"size":[width,R(s.h),R(length)],"yaw":R(s.yaw)})
    def ramp(s,length,rise,width=9):
        s.pieces.append({"kind":"ramp","at":[R(s.x),R(s.h),R(s.z)],"yaw":R(s.yaw),"length":length,"rise":rise,"width":width})
        s.move(length); s.h+=rise
    def kicker(s,gap,air_up=1.0,land_after=14,rise=1.3,length=6,crates=0):
        """a kicker ramp, then a gap (or a row of crates), a ring in the air over it, landing beyond"""
        if s.h>0.05: s.platform(length)
        base=s.h
        s.ramp(length,rise)
        s.h=base
        if crates:
            fx,fz=s.fwd()
            for k in range(crates):
                d=3+k*1.4
                s.pieces.append({"kind":"crate","at":[R(s.x+fx*d),R(base),R(s.z+fz*d)],"size":[6,1.0,1.2],"yaw":R(s.yaw)})
        s.move(gap*0.4); s.ring(up=air_up); s.move(gap*0.6)
        if base>0.05 and not crates:
            # the far side of a gap carries on at the same height
            pass
        s.move(land_after); s.ring()
    def gapjump(s,gap,before=20,after=24):
        """on a platform: run, kicker at the edge, a drop to the ground under the gap, platform again"""
        s.platform(before); s.move(before); s.ring()
        base=s.h
        s.ramp(5,1.2); s.h=base
        s.move(gap/2); s.ring(up=2.0); s.move(gap/2)
        s.platform(after); s.move(after*0.6); s.ring(); 
        s.move(after*0.4)
    def out(s):
        return {"title":s.t,"par":s.par,"rings":s.rings,"pieces":s.pieces}

L=[]
c=C("Warm Up",14); c.straight(150,5); L.append(c)
c=C("Slalom",20)
for i,sx in enumerate([6,-6,6,-6,0]):
    c.straight(0,0); c.rings.append([R(sx),0.3,R(35*(i+1))]); 
c.z=175; L.append(c)
c=C("The Hook",24); c.straight(70,2); c.turn(90,22,3); c.straight(60,2); L.append(c)
c=C("Hairpin",30); c.straight(80,2); c.turn(180,18,4); c.straight(80,2); L.append(c)
c=C("First Climb",28); c.straight(40,1); c.ramp(16,3); c.straight(40,2); c.ramp(16,-3); c.straight(40,2); L.append(c)
c=C("Kicker",26); c.straight(45,1); c.kicker(10); c.straight(40,1); c.kicker(12); c.straight(30,1); L.append(c)
c=C("Crate Hop",30); c.straight(45,1); c.kicker(8,crates=2); c.straight(35,1); c.turn(90,25,2); c.straight(35,1); c.kicker(8,crates=3); c.straight(25,1); L.append(c)
c=C("Zigzag",34); c.straight(40,1)
for a in [60,-120,120,-120,120,-60]:
    c.turn(a,16,2); c.straight(25,1)
L.append(c)
c=C("The Shelf",36); c.straight(35,1); c.ramp(18,3.5); c.straight(30,1); c.turn(90,20,2); c.straight(30,1); c.ramp(18,-3.5); c.straight(25,1); c.turn(-90,18,2); c.kicker(10); c.straight(25,1); L.append(c)
c=C("Over the Gap",38); c.straight(35,1); c.ramp(18,3.5); c.gapjump(8); c.straight(20,1); c.ramp(18,-3.5); c.straight(25,1); c.turn(120,18,3); c.straight(30,1); c.ramp(18,3.5); c.gapjump(9); c.ramp(18,-3.5); c.straight(25,1); L.append(c)
c=C("Switchback",44); c.straight(50,1); c.turn(180,15,4); c.straight(50,1); c.turn(-180,15,4); c.straight(50,1); c.turn(180,13,4); c.straight(40,1); L.append(c)
c=C("Two Storeys",46); c.straight(30,1); c.ramp(16,3); c.straight(25,1); c.ramp(16,3); c.straight(30,1); c.turn(90,22,2); c.straight(25,1); c.ramp(16,-3); c.straight(20,1); c.ramp(16,-3); c.straight(25,1); c.turn(-90,18,2); c.kicker(10,crates=2); c.straight(25,1); L.append(c)
c=C("Jump Run",44); c.straight(40,1)
for g in [10,12,14]:
    c.kicker(g); c.straight(25,1)
c.turn(90,22,2); c.kicker(10,crates=3); c.straight(25,1); c.turn(-120,18,3); c.kicker(12,crates=3); c.straight(25,1); L.append(c)
c=C("Cliff Hanger",52); c.straight(30,1); c.ramp(18,3.5); c.gapjump(9); c.turn(90,20,2); c.straight(25,1); c.gapjump(10,before=12); c.turn(-90,20,2); c.gapjump(11,before=14); c.ramp(18,-3.5); c.straight(25,1); L.append(c)
c=C("Corkscrew",58); c.straight(30,1); c.turn(270,20,6); c.straight(30,1); c.kicker(10); c.turn(-270,20,6); c.straight(30,1); c.kicker(12,crates=3); c.straight(25,1); L.append(c)
c=C("Grand Tour",75); c.straight(40,1); c.ramp(18,3.5); c.gapjump(9); c.ramp(18,-3.5); c.straight(20,1); c.turn(120,18,3); c.kicker(10,crates=3); c.straight(25,1); c.turn(-150,16,3); c.straight(30,1); c.kicker(12); c.straight(25,1); c.turn(90,16,3); c.ramp(16,3); c.straight(25,1); c.turn(-90,20,2); c.gapjump(10,before=12); c.ramp(16,-3); c.straight(20,1); c.turn(180,14,4); c.straight(40,2); L.append(c)

# the autopilot's times on each course (seconds), from the ring-level drive test's output
AUTOPILOT = [7.5, 10.3, 12.9, 12.1, 8.0, 9.5, 12.2, 23.9, 15.5, 23.2, 23.7, 20.2, 27.1, 19.8, 20.7, 53.7]
for course, t in zip(L, AUTOPILOT):
    course.par = int(round(t * 1.35 + 2))

txt = json.dumps({"levels": [l.out() for l in L]}, indent=2)
# one ring or piece a line
txt = re.sub(r'\[\s+([-0-9.,\s]+?)\s+\]', lambda m: '[' + ', '.join(x.strip() for x in m.group(1).split(',')) + ']', txt)
txt = re.sub(r'\{\s+("kind"[^{}]*?)\s+\}', lambda m: '{ ' + re.sub(r'\s*\n\s*', ' ', m.group(1)) + ' }', txt)
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'game', 'content', 'data', 'career.json')
open(out, 'w').write(txt + "\n")
print(len(L), "courses written to", os.path.normpath(out))
