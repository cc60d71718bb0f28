# Public-domain tunes as note data for melody_chapter (audio.sh). Each token is NOTE:BEATS;
# R is a rest. A voice line is "gain|start-beat|octave-shift|timbre|hold|notes".

# Johannes Brahms, Wiegenlied op. 49 no. 4 (1868), in C, 3/4.
BRAHMS_MELODY="E4:.5 E4:.5 G4:2 E4:.5 E4:.5 G4:2 E4:.5 G4:.5 C5:1.5 B4:.5 A4:1 A4:1 G4:1 D4:.5 E4:.5
F4:1 D4:1 D4:.5 E4:.5 F4:2 D4:.5 F4:.5 B4:.5 A4:.5 G4:1 B4:1 C5:2 C4:.5 C4:.5 C5:2 A4:.5 F4:.5
G4:2 E4:.5 C4:.5 F4:1 G4:1 A4:1 G4:2 E4:.5 C4:.5 F4:1 G4:1 A4:1 G4:1.5 E4:.5 C4:1 G4:1 F4:1 D4:1 C4:3"
BRAHMS_BASS="R:1 C3:3 C3:3 F2:3 C3:3 G2:3 G2:3 G2:3 C3:3 F2:3 C3:3 F2:3 C3:3 F2:3 C3:3 G2:3 C3:3"

# "Ah ! vous dirai-je, maman" (French, 18th century), sung in Spanish as "Estrellita, ¿dónde estás?".
TWINKLE_MELODY="C4:1 C4:1 G4:1 G4:1 A4:1 A4:1 G4:2 F4:1 F4:1 E4:1 E4:1 D4:1 D4:1 C4:2
G4:1 G4:1 F4:1 F4:1 E4:1 E4:1 D4:2 G4:1 G4:1 F4:1 F4:1 E4:1 E4:1 D4:2
C4:1 C4:1 G4:1 G4:1 A4:1 A4:1 G4:2 F4:1 F4:1 E4:1 E4:1 D4:1 D4:1 C4:2"
TWINKLE_BASS="C3:2 C3:2 F2:2 C3:2 F2:2 C3:2 G2:2 C3:2 C3:2 F2:2 C3:2 G2:2 C3:2 F2:2 C3:2 G2:2
C3:2 C3:2 F2:2 C3:2 F2:2 C3:2 G2:2 C3:2"

# "Frère Jacques" (French, 18th century), "Martinillo" in Spanish; played as a round.
JACQUES_MELODY="C4:1 D4:1 E4:1 C4:1 C4:1 D4:1 E4:1 C4:1 E4:1 F4:1 G4:2 E4:1 F4:1 G4:2
G4:.5 A4:.5 G4:.5 F4:.5 E4:1 C4:1 G4:.5 A4:.5 G4:.5 F4:.5 E4:1 C4:1 C4:1 G3:1 C4:2 C4:1 G3:1 C4:2"

# "Au clair de la lune" (French, 18th century).
CLAIR_MELODY="C4:1 C4:1 C4:1 D4:1 E4:2 D4:2 C4:1 E4:1 D4:1 D4:1 C4:4
C4:1 C4:1 C4:1 D4:1 E4:2 D4:2 C4:1 E4:1 D4:1 D4:1 C4:4
D4:1 D4:1 D4:1 D4:1 A3:2 A3:2 D4:1 C4:1 B3:1 A3:1 G3:4
C4:1 C4:1 C4:1 D4:1 E4:2 D4:2 C4:1 E4:1 D4:1 D4:1 C4:4"
CLAIR_BASS="C3:4 C3:2 G2:2 C3:2 G2:2 C3:4 C3:4 C3:2 G2:2 C3:2 G2:2 C3:4
D3:4 F2:4 D3:2 G2:2 G2:4 C3:4 C3:2 G2:2 C3:2 G2:2 C3:4"

# Franz Xaver Gruber, "Stille Nacht" (1818), "Noche de paz"; one beat is an eighth of 6/8.
NOCHE_MELODY="G4:3 A4:1 G4:2 E4:6 G4:3 A4:1 G4:2 E4:6 D5:4 D5:2 B4:6 C5:4 C5:2 G4:6
A4:4 A4:2 C5:3 B4:1 A4:2 G4:3 A4:1 G4:2 E4:6 A4:4 A4:2 C5:3 B4:1 A4:2 G4:3 A4:1 G4:2 E4:6
D5:4 D5:2 F5:3 D5:1 B4:2 C5:6 E5:6 C5:3 G4:1 E4:2 G4:3 F4:1 D4:2 C4:12"
NOCHE_BASS="C3:6 C3:6 C3:6 C3:6 G2:6 G2:6 C3:6 C3:6 F2:6 F2:6 C3:6 C3:6 F2:6 F2:6 C3:6 C3:6
G2:6 G2:6 C3:6 C3:6 C3:6 G2:6 C3:12"

# Ludwig van Beethoven, Bagatelle "Für Elise" WoO 59 (1810), the opening theme.
ELISA_MELODY="E5:.5 D#5:.5 E5:.5 D#5:.5 E5:.5 B4:.5 D5:.5 C5:.5 A4:1.5 C4:.5 E4:.5 A4:.5
B4:1.5 E4:.5 G#4:.5 B4:.5 C5:1.5 E4:.5 E5:.5 D#5:.5 E5:.5 D#5:.5 E5:.5 B4:.5 D5:.5 C5:.5
A4:1.5 C4:.5 E4:.5 A4:.5 B4:1.5 E4:.5 C5:.5 B4:.5 A4:3"

# "Greensleeves" (English, 16th century), in A minor, 3/4.
GREENSLEEVES_MELODY="A4:1 C5:2 D5:1 E5:1.5 F5:.5 E5:1 D5:2 B4:1 G4:1.5 A4:.5 B4:1 C5:2 A4:1
A4:1.5 G#4:.5 A4:1 B4:2 G#4:1 E4:2 A4:1 C5:2 D5:1 E5:1.5 F5:.5 E5:1 D5:2 B4:1
G4:1.5 A4:.5 B4:1 C5:1.5 B4:.5 A4:1 G#4:1.5 F#4:.5 G#4:1 A4:3 A4:2
G5:3 G5:1.5 F#5:.5 E5:1 D5:2 B4:1 G4:1.5 A4:.5 B4:1 C5:2 A4:1 A4:1.5 G#4:.5 A4:1 B4:2 G#4:1 E4:3
G5:3 G5:1.5 F#5:.5 E5:1 D5:2 B4:1 G4:1.5 A4:.5 B4:1 C5:1.5 B4:.5 A4:1 G#4:1.5 F#4:.5 G#4:1 A4:3"

# Ludwig van Beethoven, "Ode an die Freude" from the Ninth Symphony (1824).
ALEGRIA_MELODY="E4:1 E4:1 F4:1 G4:1 G4:1 F4:1 E4:1 D4:1 C4:1 C4:1 D4:1 E4:1 E4:1.5 D4:.5 D4:2
E4:1 E4:1 F4:1 G4:1 G4:1 F4:1 E4:1 D4:1 C4:1 C4:1 D4:1 E4:1 D4:1.5 C4:.5 C4:2
D4:1 D4:1 E4:1 C4:1 D4:1 E4:.5 F4:.5 E4:1 C4:1 D4:1 E4:.5 F4:.5 E4:1 D4:1 C4:1 D4:1 G3:2
E4:1 E4:1 F4:1 G4:1 G4:1 F4:1 E4:1 D4:1 C4:1 C4:1 D4:1 E4:1 D4:1.5 C4:.5 C4:2"
