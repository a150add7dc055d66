#!/bin/sh
# Draws the sample machine's pictures (content/bundles/machine/machine_sample) with ImageMagick.
# Run from the repository root: sh tools/art/make-machine-art.sh
set -e
out=content/bundles/machine/machine_sample
font=content/fonts/DejaVuSans.ttf
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# Reel strip: six 64 x 64 symbols stacked top to bottom.
convert -size 64x64 xc:'#fff6e0' -fill '#d81b3c' -font "$font" -pointsize 58 -gravity center -annotate +0+2 '7' "$tmp/s1.png"
convert -size 64x64 xc:'#fff6e0' -stroke '#2e7d32' -strokewidth 4 -draw 'line 32,10 22,36' -draw 'line 32,10 44,38' \
    -stroke none -fill '#c62828' -draw 'circle 22,42 22,30' -draw 'circle 44,44 44,32' "$tmp/s2.png"
convert -size 64x64 xc:'#fff6e0' -fill '#212121' -draw 'roundrectangle 6,20 58,44 6,6' \
    -fill '#fff6e0' -font "$font" -pointsize 18 -gravity center -annotate +0+0 'BAR' "$tmp/s3.png"
convert -size 64x64 xc:'#fff6e0' -fill '#f9a825' -draw 'polygon 32,6 40,24 60,26 45,39 50,58 32,48 14,58 19,39 4,26 24,24' "$tmp/s4.png"
convert -size 64x64 xc:'#fff6e0' -fill '#00acc1' -draw 'polygon 32,6 56,28 32,58 8,28' -fill '#80deea' -draw 'polygon 32,6 44,28 32,58 20,28' "$tmp/s5.png"
convert -size 64x64 xc:'#fff6e0' -fill '#8e24aa' -draw 'circle 32,34 32,12' -fill '#fff6e0' -draw 'circle 32,34 32,24' "$tmp/s6.png"
convert "$tmp/s1.png" "$tmp/s2.png" "$tmp/s3.png" "$tmp/s4.png" "$tmp/s5.png" "$tmp/s6.png" -append -strip "$out/Reel.png"

# The reel window's shape for the soft mask: a rounded rectangle.
convert -size 128x64 xc:none -fill white -draw 'roundrectangle 4,4 123,59 14,14' -strip "$out/ReelWindow.png"

# A coin for the flyers.
convert -size 32x32 xc:none -fill '#f6b80d' -stroke '#a86d00' -strokewidth 2 -draw 'circle 16,16 16,2' \
    -stroke none -fill '#ffe27a' -draw 'circle 12,12 12,7' -strip "$out/Coin.png"

# A soft spark for the particles.
convert -size 16x16 radial-gradient:white-none -strip "$out/Spark.png"

# A lamp sheet of four frames (32 x 32 each), for the frame animation.
for i in 0 1 2 3; do
  case $i in 0) c='#ff5252';; 1) c='#ffd740';; 2) c='#69f0ae';; 3) c='#40c4ff';; esac
  convert -size 32x32 xc:none -fill '#3a2a10' -draw 'circle 16,16 16,1' -fill "$c" -draw "circle 16,16 16,$((4 + i * 2))" "$tmp/l$i.png"
done
convert "$tmp/l0.png" "$tmp/l1.png" "$tmp/l2.png" "$tmp/l3.png" +append -strip "$out/Lamp.png"

# Dice faces in a 3 x 2 grid (1 2 3 on top, 4 5 6 below), 32 x 32 each.
pip() { printf 'circle %d,%d %d,%d ' "$1" "$2" "$1" $(($2 + 3)); }
face() {
  convert -size 32x32 xc:'#fafafa' -fill '#b71c1c' -draw "$2" -fill none -stroke '#9e9e9e' -draw 'rectangle 0,0 31,31' "$tmp/d$1.png"
}
face 1 "$(pip 16 16)"
face 2 "$(pip 9 9)$(pip 23 23)"
face 3 "$(pip 8 8)$(pip 16 16)$(pip 24 24)"
face 4 "$(pip 9 9)$(pip 23 9)$(pip 9 23)$(pip 23 23)"
face 5 "$(pip 9 9)$(pip 23 9)$(pip 16 16)$(pip 9 23)$(pip 23 23)"
face 6 "$(pip 9 8)$(pip 23 8)$(pip 9 16)$(pip 23 16)$(pip 9 24)$(pip 23 24)"
convert \( "$tmp/d1.png" "$tmp/d2.png" "$tmp/d3.png" +append \) \( "$tmp/d4.png" "$tmp/d5.png" "$tmp/d6.png" +append \) -append -strip "$out/DiceFaces.png"

# The coin skeleton's atlas page: the face (64 x 64) and the shine (32 x 64).
convert -size 128x64 xc:none -fill '#f6b80d' -stroke '#a86d00' -strokewidth 3 -draw 'circle 32,32 32,3' \
    -stroke none -fill '#a86d00' -font "$font" -pointsize 34 -gravity northwest -annotate +22+10 '\$' \
    -fill '#ffffffd0' -draw 'rectangle 76,0 84,63' -strip "$out/Coin/coin.png"

# Jackpot meter digits: 0 to 9 stacked top to bottom, 32 x 48 each, and the meter's roll easing (red over x).
for d in 0 1 2 3 4 5 6 7 8 9; do
  convert -size 32x48 xc:'#1b0b2a' -fill '#ffd54f' -font "$font" -pointsize 40 -gravity center -annotate +0+0 "$d" "$tmp/n$d.png"
done
convert "$tmp/n0.png" "$tmp/n1.png" "$tmp/n2.png" "$tmp/n3.png" "$tmp/n4.png" "$tmp/n5.png" "$tmp/n6.png" "$tmp/n7.png" "$tmp/n8.png" "$tmp/n9.png" -append -depth 8 -strip "PNG32:$out/Digits.png"
convert -size 64x1 xc: -fx '1-(1-i/(w-1))^3' -depth 8 -strip "PNG32:$out/JackpotEase.png"
